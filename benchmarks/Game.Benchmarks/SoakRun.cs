using System.Runtime.CompilerServices;
using Kravel.Engine.Raylib;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// Retries level 14 again and again in one process, as a player who keeps crashing does, with
/// everything a desktop session holds on to: the real renderer in a window (its caches of texts
/// and sprites) and the silent sound device of <c>--mute</c>. After the first retry and after the
/// last: the scenes still alive (loaded or not, counted through weak references after a full
/// collection), the managed heap, and the voices the sound device keeps. Nothing may grow.
/// </summary>
public static class SoakRun
{
    public const int Level = 14;

    public static int Run(TextWriter o, int retries)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("--soak needs a display (run it under xvfb-run)");
            return 2;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "kravel-soak-" + Environment.ProcessId);
        try
        {
            using var window = DrawingRun.OpenWindow(tmp);
            var game = DrawingRun.Session(window, windowAudio: true);
            var scenes = new Scenes();
            game.StartLevel(Level);
            o.WriteLine($"{retries} retries of level {Level}: 2 s of flight, a crash, the result screen, retry; real renderer, silent sound device");
            o.WriteLine($"{"after retry",-12} {"live scenes",12} {"loaded",7} {"heap MB",9} {"voices",7}");
            (int Live, long Heap) first = default;
            for (int i = 1; i <= retries; i++)
            {
                game.Fly(120);
                scenes.Note(game.Runtime);
                game.DieAndShowResult();
                scenes.Note(game.Runtime);
                game.RequestRetry();
                game.WaitForRun();
                scenes.Note(game.Runtime);
                if (i != 1 && i != retries) continue;
                var (live, heap) = (scenes.Alive(), Heap());
                int voices = (window.Audio as SilentAudioDevice)?.Voices.Count ?? 0;
                o.WriteLine($"{i,-12} {live,12} {game.Runtime.Scenes.LoadedScenes.Count,7} {heap / 1048576.0,9:0.00} {voices,7}");
                if (i == 1) first = (live, heap);
                o.WriteLine("  unloaded but alive: " + scenes.Lingering());
                if (i != 1) o.WriteLine($"growth: {live - first.Live} scenes, {(heap - first.Heap) / 1048576.0:0.00} MB heap over {retries - 1} retries ({scenes.Seen} scenes made in all)");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }

    private static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Every scene seen loaded, held weakly: the ones a collection cannot take are kept alive by something.</summary>
    private sealed class Scenes
    {
        private readonly ConditionalWeakTable<Scene, object> _seen = new();
        private readonly List<WeakReference<Scene>> _all = new();

        public int Seen => _all.Count;

        public void Note(EngineRuntime runtime)
        {
            foreach (var scene in runtime.Scenes.LoadedScenes)
                if (_seen.TryAdd(scene, this)) _all.Add(new WeakReference<Scene>(scene));
        }

        public int Alive()
        {
            Heap();
            return _all.Count(w => w.TryGetTarget(out _));
        }

        /// <summary>The unloaded scenes still alive, by when they were made (1 the first).</summary>
        public string Lingering() => string.Join(", ", _all.Select((w, i) => (w, i))
            .Where(x => x.w.TryGetTarget(out var s) && !s.IsLoaded).Select(x => { x.w.TryGetTarget(out var s); return $"#{x.i + 1} {s!.Name}"; }));
    }
}
