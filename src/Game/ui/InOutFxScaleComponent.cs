using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>
/// The scale-in / scale-out behaviour that <see cref="InOutFxPopUp"/> and <see cref="InOutFxFade"/>
/// share: the element grows from nothing when shown and shrinks away when hidden, and a button
/// on it cannot be pressed while it leaves.
/// </summary>
public abstract class InOutFxScaleComponent : Component
{
    /// <summary>The state last asked for; the truth for every decision, flipped at the start of a transition.</summary>
    public bool Visible;
    public RectTransform? rectTransform;
    public Tween sequence;
    public Button? button;
    public Image? buttonImage;
    public Color InitialDisabledColor;
    public bool ButtonInteractable;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<RectTransform>();
        Transform.LocalScale = Vector3.Zero;
        button = GetComponent<Button>() ?? GetComponentInChildren<Button>();
        if (button is null) return;
        InitialDisabledColor = button.DisabledColor;
        // Switched off while hidden or leaving, the button must not grey out.
        button.DisabledColor = button.NormalColor;
        setButtonInteractable(true);
        buttonImage = button.GetComponent<Image>();
    }

    protected override void OnStart()
    {
        // A screen that showed the element in its own start-up before this ran keeps it on.
        if (!Visible) GameObject.SetActive(false);
    }

    protected void setVisibleCore(bool NewVisible_, bool WithAnim_, float Delay_, bool Bounce_)
    {
        if (NewVisible_ == Visible) return;
        Visible = NewVisible_;

        if (Visible)
        {
            // A show that interrupts a running hide continues from the current scale.
            if (!sequence.IsActive)
            {
                GameObject.SetActive(true);
                Transform.LocalScale = Vector3.Zero;
            }
            if (button is not null)
            {
                button.Interactable = ButtonInteractable;
                button.DisabledColor = InitialDisabledColor;
            }
        }
        else if (button is not null)
        {
            button.Interactable = false;
            button.DisabledColor = button.NormalColor;
        }

        if (sequence.IsActive) sequence.Kill();

        if (WithAnim_)
        {
            var seq = Tweens.Sequence();
            if (Delay_ > 0) seq.Append(Transform.LocalRotateTo(Transform.LocalRotation, Delay_));
            if (Visible && Bounce_) seq.Append(Transform.ScaleTo(Vector3.One, 1.5f * Config.AnimInDuration).SetEase(Ease.OutBack));
            else if (Visible) seq.Append(Transform.ScaleTo(Vector3.One, Config.AnimInDuration).SetEase(Ease.OutQuad));
            else seq.Append(Transform.ScaleTo(Vector3.Zero, Config.AnimOutDuration));
            sequence = seq.SetTarget(GameObject).OnComplete(sequenceCompleted).OnKill(sequenceKilled);
        }
        else
        {
            GameObject.SetActive(Visible);
            Transform.LocalScale = Visible ? Vector3.One : Vector3.Zero;
        }
    }

    public void setButtonInteractable(bool YesNo)
    {
        if (button is null) return;
        button.Interactable = YesNo;
        ButtonInteractable = YesNo;
    }

    public void setButtonSprite(Sprite sprite_)
    {
        if (buttonImage is not null) buttonImage.Sprite = sprite_;
    }

    public void sequenceCompleted()
    {
        if (!Visible) GameObject.SetActive(false);
    }

    public void sequenceKilled() => sequence = default;
}
