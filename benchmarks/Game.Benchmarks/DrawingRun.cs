using System.Diagnostics;
using Kravel.Engine.Raylib;
using Kravel.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// The real renderer in a real window (Xvfb's software GL when there is no display), drawing
/// levels as the autopilot flies them, uncapped: per frame the things drawn, the draw calls
/// they became, the main thread's time to collect them (draw list) and to hand them to GL
/// (submit), and the present (end). Levels 1 and 14 from the game, and level 14 laid end to end
/// five times by the level generator, to show what grows with the level's size.
/// </summary>
public static class DrawingRun
{
    public const int Width = 540, Height = 960;
    private const int WarmUpFrames = 300, Frames = 900;

    public static int Run(TextWriter o, IReadOnlyList<string> levels)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("--draw needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project benchmarks/Game.Benchmarks -- --draw");
            return 2;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "kravel-draw-" + Environment.ProcessId);
        try
        {
            using var window = OpenWindow(tmp);
            var longLevel = new LongLevel(tmp);
            var game = Session(window, longLevel);
            o.WriteLine($"{Width}x{Height} window, uncapped; {WarmUpFrames} frames to warm up, then {Frames} measured (medians; mean in brackets)");
            o.WriteLine($"{"level",-10} {"drawn",6} {"calls",6} {"draw list ms",14} {"submit ms",14} {"main thread ms",16} {"end ms",12} {"frame ms",12}");
            foreach (var level in levels)
            {
                StartLevel(game, longLevel, level);
                game.Fly(WarmUpFrames);
                var rows = Measure(game, window.Renderer);
                o.WriteLine($"{level,-10} {Median(rows, r => r.Drawn),6:0} {Median(rows, r => r.Calls),6:0} {Cell(rows, r => r.DrawList),14} {Cell(rows, r => r.Submit),14} {Cell(rows, r => r.DrawList + r.Submit),16} {Cell(rows, r => r.End),12} {Cell(rows, r => r.Frame),12}");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Flies <paramref name="level"/> at the 60 fps cap for <paramref name="seconds"/> (retrying
    /// after a crash or at the portal), for measuring the CPU a player's flight costs; prints
    /// "in flight" once the run is going.
    /// </summary>
    public static int Fly(TextWriter o, int level, double seconds)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("--fly needs a display (run it under xvfb-run)");
            return 2;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "kravel-fly-" + Environment.ProcessId);
        try
        {
            using var window = OpenWindow(tmp);
            RL.SetTargetFPS(60);
            var game = Session(window);
            game.StartLevel(level);
            o.WriteLine("in flight");
            o.Flush();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds && !RL.WindowShouldClose())
            {
                if (game.Fly(1)) continue;
                game.RequestRetry();
                game.WaitForRun();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A screenshot of <paramref name="level"/> ("14", or "14x5" for level 14 laid end to end five
    /// times) after the autopilot has flown it for <paramref name="frames"/> frames: the same moment every time.
    /// </summary>
    public static int Shot(string level, int frames, string path, int width, int height)
    {
        string tmp = Path.Combine(Path.GetTempPath(), "kravel-shot-" + Environment.ProcessId);
        try
        {
            using var window = OpenWindow(tmp, width, height);
            var longLevel = new LongLevel(tmp);
            var game = Session(window, longLevel);
            StartLevel(game, longLevel, level);
            game.Fly(frames);
            window.Renderer.RequestScreenshot(path);
            game.Fly(1);
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }

    // "14" starts level 14, "14x5" that level laid end to end five times.
    private static void StartLevel(GameSession game, LongLevel longLevel, string level)
    {
        longLevel.Times = level.Contains('x') ? int.Parse(level[(level.IndexOf('x') + 1)..]) : 1;
        int nr = int.Parse(level.Split('x')[0]);
        if (longLevel.Times > 1) longLevel.Write(nr);
        longLevel.Level = nr;
        game.StartLevel(nr);
    }

    private sealed record Row(double Drawn, double Calls, double DrawList, double Submit, double End, double Frame);

    private static List<Row> Measure(GameSession game, RaylibRenderer renderer)
    {
        var rows = new List<Row>(Frames);
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (!game.Fly(1))
            {
                // The autopilot crashed: count what was flown and start again (rare with the expert pilot).
                game.RequestRetry();
                game.WaitForRun();
                continue;
            }
            var s = renderer.LastFrame;
            rows.Add(new Row(s.ItemsDrawn, s.DrawCalls, s.DrawListMilliseconds, s.SubmitMilliseconds, s.EndMilliseconds, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
        return rows;
    }

    /// <summary>The window and its services, as the desktop app opens them; sound off, sprites cached in a folder of the run.</summary>
    public static DesktopHost OpenWindow(string tmp, int width = Width, int height = Height)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = width,
            Height = height,
            TargetFrameRate = 0,
            Mute = true,
            AssetsRoot = JsonSceneProvider.FindAssetsRoot(),
            SpriteCacheDirectory = Path.Combine(tmp, "sprites"),
        }, new Log());
        host.BeginSpritePrewarm();
        host.Open();
        host.WaitForSprites();
        RL.SetTargetFPS(0);
        return host;
    }

    /// <summary>The game on the window's renderer: drawn every frame, texts measured with the window's fonts.</summary>
    public static GameSession Session(DesktopHost window, LongLevel? longLevel = null, bool windowAudio = false)
    {
        var game = new GameSession(new GameSession.DrawingSetUp(window.ScreenWidth, window.ScreenHeight, window.Assets,
            longLevel is null ? null : (scenes, runtime) => longLevel.Provider(scenes, runtime), windowAudio ? window.Audio : null));
        game.Runtime.Renderer = window.Renderer;
        UiSystem.For(game.Runtime).TextMeasurer = new RaylibTextMeasurer(window.Fonts);
        return game;
    }

    /// <summary>A level laid end to end by tools/levels/generate.py, loaded in place of the real one while <see cref="Times"/> is above 1.</summary>
    public sealed class LongLevel(string tmp)
    {
        private readonly string _root = Path.Combine(tmp, "assets");
        public int Level { get; set; }
        public int Times { get; set; } = 1;

        public void Write(int level)
        {
            string real = JsonSceneProvider.FindAssetsRoot();
            string dir = Path.Combine(_root, "scenes", "Scenes", "Level");
            Directory.CreateDirectory(dir);
            // Prefab paths in the level resolve against this folder: the real prefabs, linked.
            string prefabs = Path.Combine(_root, "prefabs");
            if (!Directory.Exists(prefabs)) Directory.CreateSymbolicLink(prefabs, Path.Combine(real, "prefabs"));
            string generator = Path.Combine(real, "..", "tools", "levels", "generate.py");
            var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true };
            foreach (var a in new[] { generator, "--repeat", level.ToString(), Times.ToString(), Path.Combine(dir, $"Level{level}.json") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("python3 could not be started");
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{generator} --repeat failed ({p.ExitCode})");
        }

        public ISceneProvider Provider(ISceneProvider real, EngineRuntime runtime)
        {
            var generated = new JsonSceneProvider(_root, GameComponents.CreateRegistry(), runtime);
            var provider = new RedirectingProvider(real, name => Times > 1 && name == $"Scenes/Level/Level{Level}" ? generated : null);
            return provider;
        }
    }

    private sealed class RedirectingProvider(ISceneProvider real, Func<string, ISceneProvider?> redirect) : ISceneProvider
    {
        public bool HasScene(string name) => (redirect(name) ?? real).HasScene(name);
        public void Build(string name, Scene scene) => (redirect(name) ?? real).Build(name, scene);
    }

    private static double Median(List<Row> rows, Func<Row, double> pick)
    {
        var v = rows.Select(pick).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    private static string Cell(List<Row> rows, Func<Row, double> pick) =>
        $"{Median(rows, pick):0.000} ({rows.Average(pick):0.000})";
}
