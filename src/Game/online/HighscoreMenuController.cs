using Kravel.Engine;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// The online leaderboard screen. It drives the backend handler through log in → post the local
/// highscore → load the top list → load the own row, with a waiting text meanwhile, and retries
/// every failed step after 3 s for as long as it is open. The player's row is highlighted and
/// scrolled into view, or appended at the end when the player is not among the top rows.
/// </summary>
public sealed class HighscoreMenuController : MenuController
{
    public string creatingAccount = "Bitte warten\nDein Account wird erstellt...";
    public string exchangingData = "Bitte warten\nAktualisiere Highscoreliste...";
    public string loggingIn = "Bitte warten\nDu wirst eingeloggt...";
    public string accountDeleted = "Die Highscoreliste kann nicht geladen\nwerden, da du deinen Account gelöscht hast.";
    public const int LeaderboardVisibleEntryCount = 14;

    public InOutFxScroll? panel;
    public InOutFxPopUp? backButton;
    public InOutFxPopUp? createAccountButton;
    public HighscoreListController? highscoreListController;
    public Text? infoText;
    /// <summary>Turns under the waiting texts, so a player sees the menu at work and not hung.</summary>
    public GameObject? spinner;
    public ScrollView? scrollRect;
    public List<LeaderboardEntry> validList = new();
    public float NormalizedPlayerEntryPos;

    private bool subscribed;

    private static RanqoHandler Ranqo => RanqoHandler.Instance;

    protected override void OnStart()
    {
        panel.show();
        backButton.show(0.05f);

        Ranqo.logInFinishedHandler += onLogInFinished;
        Ranqo.scorePostFinishedHandler += onPostScoreFinished;
        Ranqo.leaderboardReceivedHandler += onLeaderboardReceived;
        Ranqo.playerHighscoreReceivedHandler += onPlayHighscoreReceived;
        Ranqo.displayNameChangedHandler += onDisplayNameChanged;
        subscribed = true;

        if (RecallInt(PrefsKeys.RANQO_DISABLED) != 0)
        {
            showInfo(accountDeleted);
            createAccountButton.show(0.3f);
            return;
        }
        if (Ranqo.IsLoggedIn) postUnsavedHighscore();
        else logIn();
    }

    protected override void OnDisable() => unsubscribe();

    protected override void OnDestroy() => unsubscribe();

    private void unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        Ranqo.logInFinishedHandler -= onLogInFinished;
        Ranqo.scorePostFinishedHandler -= onPostScoreFinished;
        Ranqo.leaderboardReceivedHandler -= onLeaderboardReceived;
        Ranqo.playerHighscoreReceivedHandler -= onPlayHighscoreReceived;
        Ranqo.displayNameChangedHandler -= onDisplayNameChanged;
    }

    // ---- the request chain ----

    public void logIn()
    {
        Ranqo.logIn();
        showInfo(loggingIn);
    }

    public void postUnsavedHighscore()
    {
        Ranqo.postUnsavedHighscore(true);
        showInfo(exchangingData);
    }

    public void loadLeaderboardDelayed()
    {
        highscoreListController?.clearList();
        showInfo(exchangingData);
        // One pending reload is enough; a second trigger in the meantime must not double the requests.
        if (!IsInvoking(nameof(loadLeaderboard))) Invoke(nameof(loadLeaderboard), 3f);
    }

    public void loadLeaderboard()
    {
        Log.Info("HighscoreMenuController - loadLeaderboard()");
        Ranqo.getLeaderboard();
        showInfo(exchangingData);
    }

    public void loadPlayerHighscore()
    {
        Log.Info("HighscoreMenuController - loadPlayerHighscore()");
        Ranqo.getPlayerHighscore();
    }

    // ---- the handler's events ----

    public void onLogInFinished(bool Success_)
    {
        if (Success_) postUnsavedHighscore();
        else Invoke(nameof(logIn), 3f);
    }

    public void onPostScoreFinished(bool Success_)
    {
        if (Success_) loadLeaderboardDelayed();
        else Invoke(nameof(postUnsavedHighscore), 3f);
    }

    public void onLeaderboardReceived(List<LeaderboardEntry>? leaderboardEntries_)
    {
        validList = new List<LeaderboardEntry>();
        if (leaderboardEntries_ is null)
        {
            Log.Info("HighscoreMenuController - onLeaderboardReceived(): NULL");
            loadLeaderboardDelayed();
            return;
        }
        Log.Info("HighscoreMenuController - onLeaderboardReceived(): " + leaderboardEntries_.Count);
        if (leaderboardEntries_.Count == 0)
        {
            Log.Info("HighscoreMenuController - onLeaderboardReceived(): 0");
            loadLeaderboardDelayed();
            return;
        }

        bool playerWithin = false, scoreMatches = false;
        foreach (var entry in leaderboardEntries_)
        {
            validList.Add(entry);
            if (entry.PlayerId == Ranqo.localPlayerRanqoId)
            {
                Log.Info("PlayerWithinLeaderboard = true");
                playerWithin = true;
                scoreMatches = entry.Score == Ranqo.getPlayerLocalHighscore();
            }
        }

        if (!playerWithin) loadPlayerHighscore();
        else if (scoreMatches) fillListView(true);
        else
        {
            Ranqo.postUnsavedHighscore(true);
            loadLeaderboardDelayed();
        }
    }

    public void onPlayHighscoreReceived(LeaderboardEntry? playerLeaderboardEntry_)
    {
        if (playerLeaderboardEntry_ is null)
        {
            Log.Info("HighscoreMenuController - onPlayerHighscoreReceived(): NULL");
            loadLeaderboardDelayed();
            return;
        }
        Log.Info("HighscoreMenuController - onPlayerHighscoreReceived():");
        // A leaderboard answer is never empty here, but the own row may also come unasked.
        if (validList.Count > 0 && validList[^1].Score >= playerLeaderboardEntry_.Score)
        {
            validList.Add(playerLeaderboardEntry_);
            fillListView(false);
        }
        else
        {
            // The player belongs inside the top rows, so that list is out of date.
            loadLeaderboardDelayed();
        }
    }

    /// <summary>The player's row handles the result.</summary>
    public void onDisplayNameChanged(int Result_) { }

    // ---- the list ----

    public void fillListView(bool PlayerWithinLeaderboard_)
    {
        Log.Info("HighscoreMenuController - fillListView():" + validList.Count);
        NormalizedPlayerEntryPos = 0.5f;
        // Every way here has cleared the list already; this keeps a stray second answer from doubling the rows.
        highscoreListController?.clearList();
        foreach (var entry in validList)
        {
            bool isPlayer = entry.PlayerId == Ranqo.localPlayerRanqoId;
            highscoreListController?.addEntry(entry.Position, entry.Name, entry.Score, isPlayer);
            if (isPlayer && validList.Count >= LeaderboardVisibleEntryCount)
            {
                int p = entry.Position;
                if (p < 7) NormalizedPlayerEntryPos = 0;
                else if (p > validList.Count - 7) NormalizedPlayerEntryPos = 1;
                else NormalizedPlayerEntryPos = (float)p / validList.Count;
                Log.Info("Player Pos:" + p);
            }
        }
        infoText?.GameObject.SetActive(false);
        spinner?.SetActive(false);
        if (!PlayerWithinLeaderboard_) NormalizedPlayerEntryPos = 1;
        Invoke(nameof(gotoPlayerEntry), 0.2f);
    }

    public void gotoPlayerEntry()
    {
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 1 - NormalizedPlayerEntryPos;
        Log.Info("NormalizedPlayerEntryPos=" + NormalizedPlayerEntryPos);
    }

    private void showInfo(string text_)
    {
        spinner?.SetActive(text_ != accountDeleted);
        if (infoText is null) return;
        infoText.Value = text_;
        infoText.GameObject.SetActive(true);
    }

    // ---- leaving and a new account ----

    public void onBackButton() => press(
        [(backButton, 0), (panel, 0.05f)],
        then: () => Invoke(nameof(leaveMenu), Config.AnimInDuration + 0.05f));

    public void leaveMenu() => replaceWith("UniversalMenu");

    public void onCreateAccountButton()
    {
        if (LockInput) return;
        createAccountButton.hide();
        StoreInt(PrefsKeys.RANQO_DISABLED, 0);
        Ranqo.logIn();
        showInfo(creatingAccount);
    }
}
