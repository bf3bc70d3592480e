namespace Kravel.App.Tests;

/// <summary>The game as a process among others: signals end it cleanly, and one data folder has one game.</summary>
public class ProcessLifetimeTests
{
    private const string NoWindow = "No display and no Xvfb: install Xvfb (scripts/test.sh does).";
    private const int SIGINT = 2, SIGTERM = 15;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    [SkippableTheory]
    [InlineData("", SIGINT)]
    [InlineData("", SIGTERM)]
    [InlineData("--offline", SIGINT)]
    [InlineData("--offline", SIGTERM)]
    public void A_signal_ends_the_game_cleanly_with_exit_0(string mode, int signal)
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, NoWindow);
        var dir = Directory.CreateTempSubdirectory("kravel-signal-");
        try
        {
            var args = new List<string> { "--mute", "--data-dir", dir.FullName };
            if (mode.Length > 0) args.Add(mode);
            using var game = KravelProcess.Start(args, window: true);
            Assert.True(game.WaitForOutput("first frame drawn", StartTimeout), game.Output);
            game.Signal(signal);
            var (code, stdout, stderr) = game.WaitForExit(TimeSpan.FromSeconds(30));
            string output = stdout + stderr;
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains($"DesktopApp - Run() ended by {(signal == SIGINT ? "SIGINT" : "SIGTERM")}", output);
            Assert.DoesNotContain("did not stop", output);
            Assert.Contains("\"ints\"", File.ReadAllText(Path.Combine(dir.FullName, "prefs.json")));
            // Stopped, not abandoned: the built-in server let go of its database.
            if (mode.Length == 0)
                using (File.Open(Path.Combine(dir.FullName, "backend", "kravel-backend.db.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        finally { dir.Delete(recursive: true); }
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_everything_alone()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, NoWindow);
        var dir = Directory.CreateTempSubdirectory("kravel-twice-");
        try
        {
            // Offline and on the title screen the first copy itself writes nothing more meanwhile.
            using var first = KravelProcess.Start(["--mute", "--offline", "--data-dir", dir.FullName], window: true);
            Assert.True(first.WaitForOutput("first frame drawn", StartTimeout), first.Output);
            var before = Settled(dir.FullName);

            var (code, stdout, stderr) = KravelProcess.Run(["--mute", "--data-dir", dir.FullName], window: true);
            Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
            Assert.Contains($"another Kravel is already running with the data folder {dir.FullName}", stderr);
            // It never got as far as a window or the built-in server.
            Assert.DoesNotContain("first frame drawn", stderr);
            Assert.DoesNotContain("backend", stdout + stderr);
            Assert.Equal(before, Snapshot(dir.FullName));

            first.Signal(SIGTERM);
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)).ExitCode);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// A data folder that became read-only (remounted so in a namespace of the test's own, which
    /// also holds for root): each cause is logged once, the player is told, the game plays on.
    /// </summary>
    [SkippableFact]
    public void A_read_only_data_folder_is_reported_once_per_cause_and_the_game_plays_on()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, NoWindow);
        Skip.IfNot(CanRemountReadOnly(), "unshare cannot make a mount namespace here");
        var dir = Directory.CreateTempSubdirectory("kravel-readonly-");
        try
        {
            var prepared = KravelProcess.Run(["--frames", "5", "--mute", "--data-dir", dir.FullName], window: true);
            Assert.True(prepared.ExitCode == 0, prepared.StdErr);
            Directory.Delete(Path.Combine(dir.FullName, "cache"), recursive: true);

            using var game = KravelProcess.Start(["--frames", "60", "--mute", "--data-dir", dir.FullName], window: true,
                wrapper: ["unshare", "-r", "-m", "sh", "-c", ReadOnlyThenRun, dir.FullName]);
            var (code, stdout, stderr) = game.WaitForExit(StartTimeout);
            string output = stdout + stderr;
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("first frame drawn", output);
            var lines = output.Split('\n');
            Assert.Single(lines, l => l.Contains("SpriteCache - write"));
            Assert.True(lines.Count(l => l.Contains("JsonFileStore - Save() could not write")) <= 1, output);
            Assert.Single(lines, l => l.Contains("SaveProblemNotice - the player is told"));
            var backend = Assert.Single(lines, l => l.Contains("built-in backend could not start"));
            Assert.Contains("cannot be written", backend);
            Assert.DoesNotContain("Another Kravel server", output);
        }
        finally { dir.Delete(recursive: true); }
    }

    // $0 is the folder; the rest is the game's command line.
    private const string ReadOnlyThenRun = "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"";

    private static bool CanRemountReadOnly()
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare", "-r -m true") { RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    // Every file with its size and time of last change.
    /// <summary>
    /// The folder once the first copy has stopped writing to it: right after its first frame it
    /// still writes its sprite cache (through temporary files that come and go), which must not be
    /// mistaken for the second copy's doing.
    /// </summary>
    private static string Settled(string dir)
    {
        string? last = null;
        for (var i = 0; i < 60; i++)
        {
            string? now;
            try { now = Snapshot(dir); }
            catch (FileNotFoundException) { now = null; }
            if (now is not null && now == last)
                return now;
            last = now;
            Thread.Sleep(500);
        }
        return Snapshot(dir);
    }

    private static string Snapshot(string dir) => string.Join("\n",
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(dir, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}"));
}
