/*
 * Fills one highscore row from a rank, a name and a score, and runs the rename dialogue for the
 * player's own row. The edit button opens an alert that answers through onAlertButton; a name of
 * accepted length goes on to RanqoHandler. Its result code returns through onDisplayNameChanged,
 * which either reloads the list or opens the alert again. Only a row initialised as the player's
 * subscribes to that result, and it lets go when disabled or destroyed.
 */
using System.Globalization;
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>One row of the highscore list. The player's own row is highlighted and lets the player choose a display name.</summary>
public sealed class HighscoreEntryController : Component
{
    public const string CanvasName = "HighscoreMenuCanvas";
    private const int MinNameLength = 3;
    private const int MaxNameLength = 25;
    private const float EditButtonOffset = 60;
    private const float NameGap = 12;

    public Image? bg;
    public Text? position;
    public Text? displayName;
    public Text? score;
    public Button? editButton;
    public GameObject? alertTemplate;
    public HighscoreMenuController? highscoreMenuController;

    private bool subscribed;
    /// <summary>
    /// Font size before the first fit, kept so that a repeated init fits from the designed size and
    /// not from one already reduced.
    /// </summary>
    private float? designedNameSize;

    protected override void OnCreate()
    {
        highscoreMenuController = Find("HighscoreMenuController")?.GetComponent<HighscoreMenuController>();
    }

    /// <summary>
    /// Position_ counts from zero: 0 is shown as 1.
    /// </summary>
    public void init(int Position_, string name_, int Score_, bool IsPlayer_)
    {
        if (position is not null) position.Value = (Position_ + 1).ToString(CultureInfo.InvariantCulture);
        if (displayName is not null) displayName.Value = name_ ?? "";
        if (score is not null) score.Value = Score_.ToString(CultureInfo.InvariantCulture);

        if (IsPlayer_)
        {
            editButton?.GameObject.SetActive(true);
            bg?.GameObject.SetActive(true);
            if (displayName is not null && displayName.Value.Length == 0) displayName.Value = "Ich";
            // A second init must not add the handler again, or one rename result would be handled
            // twice.
            if (!subscribed)
            {
                RanqoHandler.Instance.displayNameChangedHandler += onDisplayNameChanged;
                subscribed = true;
            }
        }
        else if (displayName is not null && displayName.Value.Length == 0)
        {
            displayName.Value = "Namenloser Spieler";
        }

        // Needs the final name and score texts, and must run before the button is placed, because
        // the button's x follows from the fitted name's width.
        fitName(IsPlayer_);

        if (editButton is not null && displayName is not null)
        {
            var p = editButton.Transform.LocalPosition;
            float x = displayName.Transform.LocalPosition.X + displayName.PreferredWidth + EditButtonOffset;
            editButton.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    // A name may be 25 wide letters: set smaller until it ends clear of the score (and, in the
    // player's own row, leaves room for the edit button behind it), or it runs under the score
    // and pushes the edit button out of the row, where it can no longer be pressed.
    private void fitName(bool IsPlayer_)
    {
        if (displayName is null || score is null) return;
        designedNameSize ??= displayName.FontSize;
        // The score's width is taken off to the left of its position. With the score at x 400 and
        // 80 wide and the name at -200, room is 400 - 80 - 12 + 200 = 508; a 40 wide edit button
        // leaves 508 - 60 - 20 = 428.
        float room = score.Transform.LocalPosition.X - score.PreferredWidth - NameGap - displayName.Transform.LocalPosition.X;
        if (IsPlayer_ && editButton is not null)
        {
            var buttonRect = editButton.GetComponent<RectTransform>();
            room -= EditButtonOffset + (buttonRect is null ? 0 : buttonRect.Width / 2);
        }
        displayName.FitFontSize(designedNameSize.Value, room);
    }

    /// <summary>
    /// Enabling the row again does not resubscribe; only init does. When OnDestroy follows, the
    /// flag makes the second call do nothing.
    /// </summary>
    protected override void OnDisable() => unsubscribe();

    protected override void OnDestroy() => unsubscribe();

    private void unsubscribe()
    {
        if (!subscribed) return;
        RanqoHandler.Instance.displayNameChangedHandler -= onDisplayNameChanged;
        subscribed = false;
    }

    public void onEditButtonClick() =>
        showNameAlert("Gib einen Namen ein, damit deine Freunde\ndich in der Highscoreliste finden können.");

    public void onAlertButton(int ButtonNr_, string? inputText_)
    {
        Log.Info("HighscoreEntryController - onAlertButton(): " + ButtonNr_);
        if (ButtonNr_ != 1 || inputText_ is null) return;
        // Lengths 3 and 25 still pass. A rejected name reopens the alert with this same callback,
        // so the player can retry until the name fits or the dialogue is left.
        if (inputText_.Length < MinNameLength || inputText_.Length > MaxNameLength)
        {
            showNameAlert("Der Name muss mindesten 3 und\nmaximal 25 Zeichen lang sein.");
            return;
        }
        RanqoHandler.Instance.changeDisplayName(inputText_);
    }

    public void onDisplayNameChanged(int Result_)
    {
        Log.Info("HighscoreEntryController - onDisplayNameChanged(): " + Result_);
        // 0 means renamed, 1 means the name is taken; any other code counts as a failed attempt.
        if (Result_ == 0) highscoreMenuController?.loadLeaderboardDelayed();
        else if (Result_ == 1) showNameAlert("Der Name ist nicht mehr verfügbar.\nBitte gib einen anderen Namen ein.");
        else showNameAlert("Der Name konnte nicht geändert werden.\nBitte versuche es erneut.");
    }

    private void showNameAlert(string text_)
    {
        if (alertTemplate is null)
        {
            Log.Error("HighscoreEntryController - the scene sets no alert template");
            return;
        }
        AlertController.ShowAlert(text_, "Abbruch", "Ok", onAlertButton, CanvasName, alertTemplate);
    }
}
