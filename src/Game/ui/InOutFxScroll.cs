using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>
/// A full-width panel that slides in from the left edge to the centre and leaves to the right.
/// Positions are the panel's x in screen pixels (the canvas draws over the screen).
/// </summary>
public sealed class InOutFxScroll : Component, IInOutFx
{
    public Canvas? canvas;
    /// <summary>The panel's width in the canvas's own units.</summary>
    public float ObjectWidthInPixels;
    public bool Visible;
    public RectTransform? rectTransform;
    public Tween sequence;
    /// <summary>How far from the centre (screen pixels) the panel must stand to be fully off-screen.</summary>
    public float ScrollDistance;
    public CanvasScaler? canvasScaler;
    public RectTransform? canvasRt;

    protected override void OnCreate()
    {
        canvasScaler = canvas?.GetComponent<CanvasScaler>();
        canvasRt = canvas?.RectTransform;
        rectTransform = GetComponent<RectTransform>();
        Transform.Position = Tools.SetX(99999, Transform.Position);
    }

    protected override void OnStart()
    {
        updateScreenInfo();
        if (!Visible) GameObject.SetActive(false);
    }

    public void updateScreenInfo()
    {
        int w = Screen.Width;
        int h = w / 2;
        float canvasWidth = canvasRt?.Width ?? w;
        if (canvasWidth <= 0) canvasWidth = w;
        ScrollDistance = (h + ObjectWidthInPixels * 0.5f / canvasWidth * w) * 1.01f;
    }

    public void setVisible(bool NewVisible_, bool WithAnim_, float Delay_)
    {
        updateScreenInfo();
        if (NewVisible_ == Visible) return;
        Visible = NewVisible_;
        GameObject.SetActive(true);

        float centre = Screen.Width / 2;
        float target;
        if (Visible)
        {
            if (!sequence.IsActive) place(centre - ScrollDistance);
            target = centre;
        }
        else
        {
            if (!sequence.IsActive) place(centre);
            target = centre + ScrollDistance;
        }

        if (sequence.IsActive) sequence.Kill();

        if (WithAnim_)
        {
            var seq = Tweens.Sequence();
            if (Delay_ > 0) seq.Append(Transform.RotateTo(0, Delay_));
            var move = Transform.MoveXTo(target, Visible ? Config.AnimInDuration : Config.AnimOutDuration);
            if (Visible) move.SetEase(Ease.OutQuad);
            seq.Append(move);
            sequence = seq.SetTarget(GameObject).OnComplete(sequenceCompleted).OnKill(sequenceKilled);
        }
        else
        {
            GameObject.SetActive(Visible);
            place(Visible ? centre : centre + ScrollDistance);
        }
    }

    public void switchOn() => setVisible(true, true, 0);

    /// <summary>Animated, unlike the pop-up's.</summary>
    public void switchOff() => setVisible(false, true, 0);

    public void sequenceCompleted()
    {
        if (!Visible) GameObject.SetActive(false);
    }

    public void sequenceKilled() => sequence = default;

    private void place(float x)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, 0);
    }
}
