/*
 * Opens the highscore menu scene and checks its rows, texts, scrolling, reloads and dialogs. A
 * test first seeds other players and stores the local highscore, then starts the scene, whose own
 * login and list request bring in the data. The test pumps the host until the rows have replaced
 * the waiting text, and reads the result from the controllers, the log and the recorded requests.
 * Some tests hand a list or an own row straight to the menu's handlers to create states that the
 * backend would not deliver, and then let the menu recover through a real reload.
 */
using Kravel.Engine;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

/// <summary>The highscore menu against the real in-process backend, driven through its buttons.</summary>
public sealed class HighscoreMenuTests : OnlineTest
{
    private readonly ApplicationServices app;

    public HighscoreMenuTests()
    {
        ScreenDriver.UseRepoAssets(Host.Runtime, "UniversalMenu");
        // The launcher reports success without opening anything.
        app = new ApplicationServices(Host.Runtime.Log, Dir.FullName, "1.4.2", launcher: _ => true);
        Host.Runtime.Application = app;
    }

    /// <summary>
    /// Searched anew on each access, so it follows the scene that is loaded at the time.
    /// </summary>
    private HighscoreMenuController Menu => Host.Runtime.FindObjectOfType<HighscoreMenuController>()!;
    /// <summary>
    /// A list that was not built yet counts as empty, so Assert.Empty(Rows) covers both that case
    /// and a cleared one.
    /// </summary>
    private List<HighscoreEntryController> Rows => Menu.highscoreListController!.allEntries ?? new();
    private Text Info => Menu.infoText!;

    /// <summary>
    /// The score function gets the indices 0 to count − 1. For 99 players the batches start at 0,
    /// 10, ... 90, and the last one holds only 9.
    /// </summary>
    private async Task SeedAsync(int count, Func<int, int> score)
    {
        // A handful at a time keeps the test quick without flooding the backend.
        for (int i = 0; i < count; i += 10)
            await Task.WhenAll(Enumerable.Range(i, Math.Min(10, count - i)).Select(k => OtherPlayerAsync(score(k))));
    }

    /// <summary>
    /// The score is stored before the scene starts, as it has to be in place when the menu logs in
    /// and posts it.
    /// </summary>
    private void OpenMenu(int localHighscore)
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, localHighscore);
        Host.Start("HighscoreMenu");
        Host.RunFrames(1);
    }

    /// <summary>
    /// The log line marks the end of the fill, but one from an earlier fill also matches. A test
    /// that waits again therefore clears the log first or relies on the text being shown and the
    /// rows being empty until the reload is through.
    /// </summary>
    private void WaitForList() => PumpUntil(() => !Info.GameObject.ActiveSelf && Rows.Count > 0 && LogSink.Lines.Any(l => l.StartsWith("NormalizedPlayerEntryPos=")), 30);

    /// <summary>
    /// Only the player's row has its background active. Single throws on none or several, so each
    /// use also checks that exactly one row is highlighted.
    /// </summary>
    private HighscoreEntryController OwnRow => Rows.Single(r => r.bg!.GameObject.ActiveSelf);

    /// <summary>
    /// The position counts from 0. Up to 6 the view sits at the top (1), from 94 on at the bottom
    /// (0), and between them it is 1 − p / 100; the cases lie on both sides of each limit.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]    // ranks 1 to 7: the view at the top
    [InlineData(6, 1f)]
    [InlineData(7, 0.93f)] // p / 100 from the top
    [InlineData(50, 0.5f)]
    [InlineData(93, 0.07f)]
    [InlineData(94, 0f)]   // ranks 95 to 100: the view at the bottom
    [InlineData(99, 0f)]
    public async Task A_player_inside_the_top_100_is_highlighted_and_scrolled_into_view(int position, float scroll)
    {
        // 99 others at 10, 20, ... 990; the player's score puts it at the given position.
        await SeedAsync(99, k => 10 * (k + 1));
        // The 5 avoids ties: position 7 gives 925, below the seven scores 930 to 990 and above
        // 920. Position 0 gives 995 and position 99 gives 5, beyond either end.
        int mine = 995 - 10 * position;
        OpenMenu(mine);
        Assert.Equal("Bitte warten\nDu wirst eingeloggt...", Info.Value);

        WaitForList();

        Assert.Equal(100, Rows.Count);
        var own = OwnRow;
        // The row shows a rank from 1, while the log line below carries the position from 0.
        Assert.Equal((position + 1).ToString(), own.position!.Value);
        Assert.Equal("Ich", own.displayName!.Value);
        Assert.True(own.editButton!.GameObject.ActiveSelf);
        Assert.Equal("Namenloser Spieler", Rows.First(r => r != own).displayName!.Value);
        Assert.True(LogSink.Contains("PlayerWithinLeaderboard = true"));
        Assert.True(LogSink.Contains("Player Pos:" + position));
        Assert.Equal(scroll, Menu.scrollRect!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public async Task With_fewer_than_14_rows_the_view_stays_in_the_middle_value()
    {
        await SeedAsync(5, k => 100 + k);
        OpenMenu(102);
        // While the texts say "Bitte warten", a spinner turns under them; it goes with the texts.
        var spinner = Menu.spinner!.Transform;
        // Read before the frames run, so that the comparison below shows the spinner turning.
        float angle = spinner.LocalRotation;
        Host.RunFrames(3);
        Assert.True(spinner.GameObject.ActiveInHierarchy);
        Assert.NotEqual(angle, spinner.LocalRotation);
        WaitForList();
        Assert.False(spinner.GameObject.ActiveSelf);
        Assert.Equal(6, Rows.Count);
        Assert.Equal(0.5f, Menu.NormalizedPlayerEntryPos);
        // The missing log line shows that the position was not worked out at all, rather than
        // coming out as 0.5 by chance.
        Assert.DoesNotContain(LogSink.Lines, l => l.StartsWith("Player Pos:"));
    }

    [Fact]
    public async Task A_player_outside_the_top_100_is_appended_as_row_101_with_the_real_rank()
    {
        // All 150 scores lie above the player's 7, so the true rank is 151, although the row is
        // the 101st in the list.
        await SeedAsync(150, k => 1000 + k);
        OpenMenu(7);
        WaitForList();

        Assert.Equal(101, Rows.Count);
        Assert.Same(OwnRow, Rows[^1]);
        Assert.Equal("151", OwnRow.position!.Value);
        Assert.Equal("7", OwnRow.score!.Value);
        // This value counts from the top and the scroll position from the bottom, so 1 here means
        // 0 there.
        Assert.Equal(1f, Menu.NormalizedPlayerEntryPos);
        Assert.Equal(0f, Menu.scrollRect!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public async Task An_empty_or_missing_leaderboard_keeps_the_waiting_text_and_reloads_every_3_s()
    {
        await SeedAsync(3, k => 50 + k);
        OpenMenu(10);
        WaitForList();

        // Clears the load and fill lines of the first list, which would otherwise satisfy the
        // checks and the wait below.
        LogSink.Clear();
        // Passed in directly: the backend still holds four entries, so the reload can succeed
        // later.
        Menu.onLeaderboardReceived(new List<LeaderboardEntry>());
        Assert.True(LogSink.Contains("HighscoreMenuController - onLeaderboardReceived(): 0"));
        Assert.True(Info.GameObject.ActiveSelf);
        Assert.Equal("Bitte warten\nAktualisiere Highscoreliste...", Info.Value);
        Assert.Empty(Rows);

        // 2.9 s is just short of the delay, and the 0.2 s that follow carry it past 3 s.
        Host.RunSeconds(2.9f);
        Assert.False(LogSink.Contains("HighscoreMenuController - loadLeaderboard()"));
        Host.RunSeconds(0.2f);
        Assert.True(LogSink.Contains("HighscoreMenuController - loadLeaderboard()"));
        WaitForList();

        LogSink.Clear();
        // Null takes the same path as an empty list but is logged differently. The reload brings
        // back the three seeded rows and the player's own.
        Menu.onLeaderboardReceived(null);
        Assert.True(LogSink.Contains("HighscoreMenuController - onLeaderboardReceived(): NULL"));
        WaitForList();
        Assert.Equal(4, Rows.Count);
    }

    [Fact]
    public async Task An_own_row_better_than_the_last_top_row_reloads_instead_of_appending()
    {
        await SeedAsync(3, k => 50 + k);
        OpenMenu(10);
        WaitForList();
        int rows = Rows.Count;
        // The list ends with the player's own 10, so an own entry of 999 contradicts it: that
        // score would have to be among the top rows. The menu drops its rows and loads again.
        Menu.onPlayHighscoreReceived(new LeaderboardEntry(Ranqo.localPlayerRanqoId!, "", 0, 999));
        Assert.Empty(Rows);
        Assert.True(Info.GameObject.ActiveSelf);
        WaitForList();
        Assert.Equal(rows, Rows.Count);
    }

    [Fact]
    public async Task An_own_row_with_a_score_other_than_the_local_one_posts_again_and_reloads()
    {
        await SeedAsync(3, k => 50 + k);
        OpenMenu(10);
        WaitForList();
        // Counted after the login has posted its score, so that only the repeated post adds to it.
        int posts = Requests.Count("/statistics");
        // Rebuilds the shown list with a score of 4 in the player's row, where the device has 10.
        // Ranks are turned back into positions from 0, and the other ids are made up so that none
        // matches the player's. ToList copies the values before the menu clears its rows.
        var stale = Rows.Select(r => new LeaderboardEntry(r.bg!.GameObject.ActiveSelf ? Ranqo.localPlayerRanqoId! : "other" + r.position!.Value,
            "", int.Parse(r.position!.Value) - 1, r.bg.GameObject.ActiveSelf ? 4 : int.Parse(r.score!.Value))).ToList();

        LogSink.Clear();
        Menu.onLeaderboardReceived(stale);

        Assert.True(LogSink.Contains("PlayerWithinLeaderboard = true"));
        // The outdated list must not be drawn, not even briefly before the reload.
        Assert.DoesNotContain(LogSink.Lines, l => l.StartsWith("HighscoreMenuController - fillListView():"));
        Assert.True(Ranqo.ScorePostInProgress);
        Assert.Empty(Rows);
        Assert.Equal("Bitte warten\nAktualisiere Highscoreliste...", Info.Value);
        WaitForList();
        // One further post is enough: the reloaded list has the local score again, so the cycle
        // ends.
        Assert.Equal(posts + 1, Requests.Count("/statistics"));
        Assert.Equal("10", OwnRow.score!.Value);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 2 and 26 are refused, 3 and 25 go through.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public async Task Only_names_of_3_to_25_characters_are_sent(int length, bool sent)
    {
        await SeedAsync(2, k => 500 + k);
        OpenMenu(10);
        WaitForList();
        // Has exactly the requested length: 3 gives "uuh".
        string name = new string('u', length - 1) + "h";

        Host.TapOn(OwnRow.editButton!.GameObject);
        var alert = Host.Runtime.FindObjectOfType<AlertController>()!;
        Assert.Equal("Gib einen Namen ein, damit deine Freunde\ndich in der Highscoreliste finden können.", alert.text!.Value);
        Host.RunFrames(1);
        Host.Type(name);
        Host.TapOn(alert.buttonR!.GameObject);
        Host.RunFrames(1);

        if (!sent)
        {
            var again = Host.Runtime.FindObjectOfType<AlertController>()!;
            Assert.Equal("Der Name muss mindesten 3 und\nmaximal 25 Zeichen lang sein.", again.text!.Value);
            // The length is checked in the game, so a refused name causes no request at all.
            Assert.Equal(0, Requests.Count("display-name"));
            Host.TapOn(again.buttonL!.GameObject); // Abbruch: closes, no request
            Host.RunFrames(1);
            Assert.Null(Host.Runtime.FindObjectOfType<AlertController>());
            Assert.Equal(0, Requests.Count("display-name"));
            return;
        }
        PumpUntil(() => LogSink.Contains("HighscoreEntryController - onDisplayNameChanged(): 0"));
        WaitForList();
        Assert.Equal(name, OwnRow.displayName!.Value);
    }

    [Theory]
    [InlineData("Ich", true)]
    [InlineData("Jürgen Eulenspiegel", true)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWW", true)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWW", false)]
    public void A_long_name_stays_clear_of_the_score_and_keeps_the_edit_button_in_the_row(string name, bool isPlayer)
    {
        OpenMenu(260);
        WaitForList();
        var row = OwnRow;

        // Fills the row directly, so each name can be tried with a five-digit score without an
        // account that has them.
        row.init(3, name, 99999, isPlayer);

        var label = row.displayName!;
        // The name runs to the right from its position and the score to the left, so the gap lies
        // between these two computed edges.
        float nameRight = label.Transform.LocalPosition.X + label.PreferredWidth;
        float scoreLeft = row.score!.Transform.LocalPosition.X - row.score.PreferredWidth;
        Assert.True(nameRight < scoreLeft, $"name ends at {nameRight}, score starts at {scoreLeft}");
        if (isPlayer)
        {
            var button = row.editButton!.GetComponent<RectTransform>()!;
            // The button's position is its centre, hence half the width to each side.
            float buttonLeft = button.Transform.LocalPosition.X - button.Width / 2;
            float buttonRight = button.Transform.LocalPosition.X + button.Width / 2;
            Assert.True(nameRight < buttonLeft && buttonRight < scoreLeft, $"button {buttonLeft}..{buttonRight}, name ends at {nameRight}, score starts at {scoreLeft}");
        }
        // A name that fits keeps the row's type size.
        if (name.Length <= 3) Assert.Equal(40, label.FontSize);
    }

    [Fact]
    public async Task A_taken_name_asks_for_another_one()
    {
        await OtherPlayerAsync(900, "Uhu");
        OpenMenu(10);
        WaitForList();

        Host.TapOn(OwnRow.editButton!.GameObject);
        Host.RunFrames(1);
        Host.Type("Uhu");
        // Confirms with the Enter key, where the test above taps the right button.
        Host.PressKey(Key.Enter);
        PumpUntil(() => LogSink.Contains("HighscoreEntryController - onDisplayNameChanged(): 1"));
        Host.RunFrames(1);

        // Looked up after the answer, since the refusal brings a dialog with its own text and
        // again an input field.
        var alert = Host.Runtime.FindObjectOfType<AlertController>()!;
        Assert.Equal("Der Name ist nicht mehr verfügbar.\nBitte gib einen anderen Namen ein.", alert.text!.Value);
        Assert.Equal("Abbruch", alert.buttonLtext!.Value);
        Assert.NotNull(alert.inputField);
    }

    [Fact]
    public async Task With_the_server_down_the_menu_waits_and_retries_until_it_is_back()
    {
        // Stopped before the menu opens, so even the first login fails. Two failed logins show
        // that the menu tries again by itself.
        await Backend.DisposeAsync();
        OpenMenu(42);
        PumpUntil(() => Events.Count(e => e == "login:False") >= 2, 30);
        Assert.True(Info.GameObject.ActiveSelf);
        Assert.Equal("Bitte warten\nDu wirst eingeloggt...", Info.Value);
        Assert.Empty(Rows);

        await StartBackendAsync();
        // Connects the game to the restarted backend but does not log in; that is left to the
        // menu's next try.
        ConnectGame();
        WaitForList();
        Assert.Equal("42", OwnRow.score!.Value);
    }

    [Fact]
    public void Back_leaves_for_the_universal_menu_after_0_3_s_and_unsubscribes()
    {
        // With the account marked as deleted the menu offers to create one, which gives this test
        // a second button to tap.
        StoreInt(PrefsKeys.RANQO_DISABLED, 1);
        var scene = Host.Start("HighscoreMenu");
        Host.RunSeconds(0.6f);
        Host.TapOn(Host.Object("BackButton"));
        // Creating an account would set the flag back to 0, so the 1 below shows that the second
        // tap had no effect.
        Host.TapOn(Host.Object("CreateAccountButton")); // locked: leaving
        Assert.Equal(1, RecallInt(PrefsKeys.RANQO_DISABLED));
        Host.RunSeconds(0.35f);
        Assert.False(scene.IsLoaded);
        Assert.True(Host.Runtime.Scenes.IsSceneLoaded("UniversalMenu"));
        // A late answer reaches nobody that is gone.
        Ranqo.logIn();
        Host.RunFrames(2);
    }

    [Fact]
    public async Task Deleting_the_account_in_the_settings_then_a_new_account_from_the_highscore_menu()
    {
        await SeedAsync(3, k => 300 + k);
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 77);
        LogInAndSettle();
        // Both ids are kept from before the deletion, to prove at the end that the new account is
        // a different one.
        string oldId = RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        string oldPlayer = Ranqo.localPlayerRanqoId!;

        Host.Start("SettingsMenu");
        Host.RunSeconds(0.6f);
        Host.TapOn(Host.Object("DeleteAccountButton"));
        Host.TapOn(Host.Runtime.FindObjectOfType<AlertController>()!.buttonR!.GameObject);
        Assert.False(Host.Runtime.FindObjectOfType<SettingsMenuController>()!.deleteAccountButton!.Interactable);
        PumpUntil(() => LogSink.Lines.Any(l => l.StartsWith("deletePlayer(): ")));
        // Taken once the deletion is through; the equal count below shows that opening the menu on
        // a deleted account sends no login.
        int logins = Requests.Count("custom-id");

        Host.Runtime.Scenes.LoadScene("HighscoreMenu");
        Host.RunSeconds(0.8f);
        Assert.Equal("Die Highscoreliste kann nicht geladen\nwerden, da du deinen Account gelöscht hast.", Info.Value);
        Assert.True(Info.GameObject.ActiveSelf);
        Assert.False(Menu.spinner!.ActiveSelf); // nothing to wait for
        var create = Host.Object("CreateAccountButton");
        Assert.Equal(logins, Requests.Count("custom-id"));

        Host.TapOn(create);
        Assert.Equal("Bitte warten\nDein Account wird erstellt...", Info.Value);
        WaitForList();

        Assert.Equal(0, RecallInt(PrefsKeys.RANQO_DISABLED));
        Assert.NotEqual(oldId, RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        Assert.NotEqual(oldPlayer, Ranqo.localPlayerRanqoId);
        // The highscore on the device outlives the account and is posted for the new one.
        Assert.Equal("77", OwnRow.score!.Value);
        // A second 77 would be the deleted account's entry still standing on the board.
        Assert.DoesNotContain(Rows, r => r != OwnRow && r.score!.Value == "77");
    }
}
