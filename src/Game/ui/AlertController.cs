using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>
/// A question with one or two buttons and, in some templates, a text entry. A copy of a
/// template is made for each question; it reports the pressed button to its callback and
/// removes itself. The right-hand button reports 1, the confirmation.
/// </summary>
public sealed class AlertController : Component
{
    public delegate void buttonClickDelegate(int ButtonNr_, string? inputText_);

    public Button? buttonL;
    public Button? buttonR;
    public Text? buttonLtext;
    public Text? buttonRtext;
    public Text? text;
    public InputField? inputField;
    /// <summary>The dialog's panel; it pops in as the other panels do.</summary>
    public InOutFxPopUp? popUp;
    public buttonClickDelegate? buttonClickCallback;

    private bool answered;
    private float? designedTextSize;

    /// <summary>Makes a copy of the template under the canvas object of that name and fills it in.</summary>
    public static AlertController? ShowAlert(string text_, string buttonLstring_, string buttonRstring_, buttonClickDelegate? callback_,
        string canvasName_, GameObject alertTemplate_)
    {
        ArgumentNullException.ThrowIfNull(alertTemplate_);
        var runtime = alertTemplate_.Runtime;
        var canvasObject = runtime.Find(canvasName_);
        var canvas = canvasObject?.GetComponent<Canvas>();
        if (canvas is null)
        {
            // The callers own both the canvas and the template; a missing one is a broken scene.
            runtime.Log.Error("AlertController - ShowAlert(): no canvas object named '" + canvasName_ + "'");
            return null;
        }
        var copy = runtime.Instantiate(alertTemplate_, canvas.Transform, canvas.GameObject.Scene);
        var alert = copy.GetComponent<AlertController>();
        if (alert is null)
        {
            runtime.Log.Error("AlertController - ShowAlert(): template '" + alertTemplate_.Name + "' carries no AlertController");
            runtime.Destroy(copy);
            return null;
        }
        alert.init(text_, buttonLstring_, buttonRstring_, callback_);
        return alert;
    }

    public void init(string text_, string buttonLstring_, string buttonRstring_, buttonClickDelegate? callback_)
    {
        buttonClickCallback = callback_;
        if (text is not null)
        {
            text.Value = text_;
            designedTextSize ??= text.FontSize;
            // Each line of the question stays a line; a long one is set a little smaller.
            text.FitFontSize(designedTextSize.Value, text.RectTransform.Width);
        }
        if (buttonLtext is not null) buttonLtext.Value = buttonLstring_;
        if (buttonR is not null)
        {
            if (buttonRtext is not null) buttonRtext.Value = buttonRstring_;
        }
        else if (buttonL is not null)
        {
            var p = buttonL.Transform.LocalPosition;
            buttonL.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        }
    }

    protected override void OnStart()
    {
        // Shown first: the input field takes the focus only while its panel is active.
        popUp?.setVisible(true, true, 0, true);
        inputField?.ActivateInputField();
    }

    public void onButtonClick(int ButtonNr_)
    {
        // A second press in the same frame (mouse and Enter together) must not answer twice.
        if (IsDestroyed || answered) return;
        answered = true;
        buttonClickCallback?.Invoke(ButtonNr_, inputField is not null ? inputField.Value : null);
        Destroy(GameObject);
    }
}
