using System.Security.Cryptography;
using Kravel.Backend.Client;
using Kravel.Backend.Contracts;
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;
using BackendEntry = Kravel.Backend.Contracts.LeaderboardEntry;

namespace Kravel.Game;

/// <summary>
/// The game's one gateway to the online leaderboard: login with the device's custom ID, posting
/// the overall score until the backend has it, the leaderboard, the own entry, the display name,
/// export and deletion. Every answer arrives on the main thread and ends as a log line, stored
/// values where needed, and one of the events below.
/// </summary>
public sealed partial class RanqoHandler
{
    public delegate void logInFinishedDelegate(bool Success_);
    public delegate void scorePostFinishedDelegate(bool Success_);
    public delegate void leaderboardReceivedDelegate(List<LeaderboardEntry>? leaderboardEntries);
    public delegate void playerHighscoreReceivedDelegate(LeaderboardEntry? playerHighscoreEntry_);
    public delegate void displayNameChangedDelegate(int Result_);

    public const string ReleaseLeaderboardName = "HighscoreRelease";
    public const string BetaLeaderboardName = "HighscoreBeta";

    private static RanqoHandler? instance;
    private static BackendClient? client;
    private static Log? log;
    private static Action<Action>? postToMainThread;

    public static RanqoHandler Instance => instance ??= new RanqoHandler();

    /// <summary>
    /// Gives the handler its backend client at start-up; none means offline: every request then
    /// fails as a connection error, delivered on the main thread like a real answer.
    /// </summary>
    public static void Attach(BackendClient? client_, Log log_, Action<Action> postToMainThread_)
    {
        if (!ReferenceEquals(client, client_))
        {
            deletionClient?.Dispose();
            deletionClient = null;
        }
        client = client_;
        log = log_ ?? throw new ArgumentNullException(nameof(log_));
        postToMainThread = postToMainThread_ ?? throw new ArgumentNullException(nameof(postToMainThread_));
    }

    internal static void ResetInstance()
    {
        instance = null;
        client = null;
        deletionClient?.Dispose();
        deletionClient = null;
        log = null;
        postToMainThread = null;
    }

    private RanqoHandler() { }

    public string? localPlayerRanqoId;
    public string? leaderboardName;
    public bool LogInInProgress;
    public bool ScorePostInProgress;
    public bool ReceivingLeaderboardInProgress;
    public bool ReceivingPlayerHighscoreInProgress;
    public bool ChangingDisplayNameInProgress;

    public event logInFinishedDelegate? logInFinishedHandler;
    public event scorePostFinishedDelegate? scorePostFinishedHandler;
    public event leaderboardReceivedDelegate? leaderboardReceivedHandler;
    public event playerHighscoreReceivedDelegate? playerHighscoreReceivedHandler;
    public event displayNameChangedDelegate? displayNameChangedHandler;

    /// <summary>Whether requests may be sent: the client's own login state, not the handler's flags.</summary>
    public bool IsLoggedIn => client?.IsLoggedIn ?? false;

    // Every answer clears its in-progress flag even when a subscriber throws (the main-thread
    // queue logs that and goes on): a flag left set would refuse that request until the game quits.

    // The value of the post under way, to tell whether the stored highscore moved on meanwhile.
    private int postedScore;

    private static Log Log => log ?? throw new InvalidOperationException("RanqoHandler is not attached: call GameServices.Attach(runtime, ...) at start-up.");

    // ---- login and score posting ----

    public void logIn()
    {
        resumePendingDeletion();
        leaderboardName = Config.DEBUG_UseBetaLeaderboard ? BetaLeaderboardName : ReleaseLeaderboardName;
        if (LogInInProgress || RecallInt(PrefsKeys.RANQO_DISABLED) != 0) return;

        string customId = RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        if (customId.Length == 0)
        {
            // The custom ID is the account's only credential, so it must not be guessable.
            customId = RandomNumberGenerator.GetHexString(32, lowercase: true);
            StoreString(PrefsKeys.RANQO_CUSTOM_ID, customId);
            Log.Info("New Ranqo player created");
        }

        LogInInProgress = true;
        if (client is { } c) c.LoginWithCustomId(customId, createAccount: true, onLoginSuccess, onLoginFailure);
        else FailOffline(onLoginFailure);
    }

    private void onLoginSuccess(LoginResult result)
    {
        Log.Info("RanqoHandler - onLoginSuccess(): RanqoId=" + result.PlayerId);
        localPlayerRanqoId = result.PlayerId;
        postUnsavedHighscore(true);
        try { logInFinishedHandler?.Invoke(true); }
        finally { LogInInProgress = false; }
    }

    private void onLoginFailure(BackendError error)
    {
        Log.Warning("RanqoHandler - onLoginFailure()");
        Log.Warning(error.Report);
        try { logInFinishedHandler?.Invoke(false); }
        finally { LogInInProgress = false; }
    }

    public void updateScore(int NewScore_)
    {
        Log.Info("RanqoHandler - updateScore(): NewScore=" + NewScore_);
        if (RecallInt(PrefsKeys.LOCAL_HIGHSCORE) < NewScore_)
        {
            StoreInt(PrefsKeys.LOCAL_HIGHSCORE, NewScore_);
            StoreInt(PrefsKeys.UNSAVED_HIGHSCORE, 1);
        }
        postUnsavedHighscore(false);
    }

    public void postUnsavedHighscore(bool ForcePostingNow_)
    {
        Log.Info("RanqoHandler - postUnsavedHighscore()");
        if (RecallInt(PrefsKeys.UNSAVED_HIGHSCORE) > 0 || ForcePostingNow_)
            postScore(RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
    }

    public void postScore(int NewScore_)
    {
        Log.Info("RanqoHandler - postScore(): NewScore=" + NewScore_);
        if (!IsLoggedIn || ScorePostInProgress) return;
        postedScore = NewScore_;
        ScorePostInProgress = true;
        client!.UpdatePlayerStatistics(new[] { new StatisticUpdate(leaderboardName, NewScore_, 0) }, onPostScoreSuccess, onPostScoreFailure);
    }

    private void onPostScoreSuccess(UpdateStatisticsResult result)
    {
        Log.Info("RanqoHandler - onPostScoreSuccess(): Score posted");
        int local = RecallInt(PrefsKeys.LOCAL_HIGHSCORE);
        // A higher score may have been set while this post was under way (its own post was
        // skipped then); only a post of the stored value may mark it saved.
        bool upToDate = local == postedScore;
        if (upToDate) StoreInt(PrefsKeys.UNSAVED_HIGHSCORE, 0);
        try { scorePostFinishedHandler?.Invoke(true); }
        finally
        {
            ScorePostInProgress = false;
            if (!upToDate) postScore(local);
        }
    }

    private void onPostScoreFailure(BackendError error)
    {
        Log.Warning("RanqoHandler - onPostScoreFailure():" + error.Report);
        try { scorePostFinishedHandler?.Invoke(false); }
        finally { ScorePostInProgress = false; }
    }

    // ---- leaderboards ----

    public void getLeaderboard()
    {
        if (!IsLoggedIn || ReceivingLeaderboardInProgress) return;
        ReceivingLeaderboardInProgress = true;
        client!.GetLeaderboard(leaderboardName ?? ReleaseLeaderboardName, 0, 100, 0, onLeaderboardReceived, onLeaderboardError);
    }

    private void onLeaderboardReceived(LeaderboardResult result)
    {
        var rows = ToEntries(result, "RanqoHandler - onLeaderboardReceived(): ");
        try { leaderboardReceivedHandler?.Invoke(rows); }
        finally { ReceivingLeaderboardInProgress = false; }
    }

    private void onLeaderboardError(BackendError error)
    {
        Log.Info("RanqoHandler - onLeaderboardError(): " + error.Report);
        try { leaderboardReceivedHandler?.Invoke(null); }
        finally { ReceivingLeaderboardInProgress = false; }
    }

    public void getPlayerHighscore()
    {
        if (!IsLoggedIn || ReceivingPlayerHighscoreInProgress) return;
        ReceivingPlayerHighscoreInProgress = true;
        client!.GetLeaderboardAroundPlayer(leaderboardName ?? ReleaseLeaderboardName, 1, 0, onLeaderboardAroundPlayerReceived, onLeaderboardAroundPlayerError);
    }

    private void onLeaderboardAroundPlayerReceived(LeaderboardResult result)
    {
        var rows = ToEntries(result, "RanqoHandler - onLeaderboardAroundPlayerReceived(): ");
        // No row: the player has no value for the statistic yet.
        try { playerHighscoreReceivedHandler?.Invoke(rows.Count == 1 ? rows[0] : null); }
        finally { ReceivingPlayerHighscoreInProgress = false; }
    }

    private void onLeaderboardAroundPlayerError(BackendError error)
    {
        Log.Info("RanqoHandler - onLeaderboardAroundPlayerError(): " + error.Report);
        try { playerHighscoreReceivedHandler?.Invoke(null); }
        finally { ReceivingPlayerHighscoreInProgress = false; }
    }

    public int getPlayerLocalHighscore() => RecallInt(PrefsKeys.LOCAL_HIGHSCORE);

    private static List<LeaderboardEntry> ToEntries(LeaderboardResult result, string logPrefix)
    {
        var rows = new List<LeaderboardEntry>(result.Entries?.Count ?? 0);
        foreach (BackendEntry e in result.Entries ?? Array.Empty<BackendEntry>())
        {
            var row = new LeaderboardEntry(e.PlayerId ?? "", e.DisplayName ?? "", e.Position, e.Score);
            Log.Info(logPrefix + "Name:" + row.Name + " - Value:" + row.Score + " - Pos:" + row.Position + " - ID:" + row.PlayerId);
            rows.Add(row);
        }
        return rows;
    }

    // ---- display name and account ----

    /// <summary>The caller checks the name's length; the backend checks the rest.</summary>
    public void changeDisplayName(string newName_)
    {
        if (!IsLoggedIn || ChangingDisplayNameInProgress) return;
        ChangingDisplayNameInProgress = true;
        client!.UpdateDisplayName(localPlayerRanqoId ?? "", newName_ ?? "", onChangeDisplayNameSuccess, onChangeDisplayNameFailure);
    }

    private void onChangeDisplayNameSuccess(DisplayNameResult result)
    {
        Log.Info("RanqoHandler - onChangeDisplayNameSuccess()");
        try { displayNameChangedHandler?.Invoke(0); }
        finally { ChangingDisplayNameInProgress = false; }
    }

    private void onChangeDisplayNameFailure(BackendError error)
    {
        Log.Warning("RanqoHandler - onChangeDisplayNameFailure()");
        Log.Warning(error.Report);
        Log.Warning(error.CodeName);
        try { displayNameChangedHandler?.Invoke(error.Is(BackendErrorCode.NameNotAvailable) ? 1 : 255); }
        finally { ChangingDisplayNameInProgress = false; }
    }

    public void exportData()
    {
        if (client is { } c) c.ExportPlayerData(localPlayerRanqoId ?? "", onExportDataSuccess, onExportDataFailure);
        else FailOffline(onExportDataFailure);
    }

    public void deletePlayer()
    {
        // The caller forgets the custom ID right after this call; keep it until the backend confirms.
        string customId = RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        if (customId.Length > 0) StoreString(PrefsKeys.RANQO_PENDING_DELETION, customId);
        if (client is { } c)
            c.DeletePlayer(localPlayerRanqoId ?? "", receipt => { onDeletePlayerSuccess(receipt); deletionConfirmed(customId); }, onDeletePlayerFailure);
        else FailOffline(onDeletePlayerFailure);
    }

    // Touch no state of the handler: fire and forget.
    private static readonly Action<JobReceipt> onExportDataSuccess = r => Log.Info("exportData(): Complete - " + r.JobReceiptId);
    private static readonly Action<BackendError> onExportDataFailure = e => Log.Info("exportData(): " + e.Report);
    private static readonly Action<JobReceipt> onDeletePlayerSuccess = r => Log.Info("deletePlayer(): Complete - " + r.JobReceiptId);
    private static readonly Action<BackendError> onDeletePlayerFailure = e => Log.Info("deletePlayer(): " + e.Report);

    private static void FailOffline(Action<BackendError> onError)
    {
        var error = new BackendError((int)BackendErrorCode.ConnectionFailed, nameof(BackendErrorCode.ConnectionFailed), "The game runs offline: no backend is configured.");
        // Later than the call returns, like every answer of a real client.
        var post = postToMainThread ?? throw new InvalidOperationException("RanqoHandler is not attached: call GameServices.Attach(runtime, ...) at start-up.");
        post(() => onError(error));
    }
}
