using System.Diagnostics;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// The profiler-free look behind the benchmark figures: the level-3 stretch flown frame by
/// frame with the bytes each frame allocates and its time, and retries timed one by one,
/// cold and warm. Quick (a few seconds), for finding out where a budget goes.
/// </summary>
public static class CountingRun
{
    public static void Run(TextWriter o)
    {
        var game = new GameSession();
        game.StartLevel(SteadyFlightBenchmark.Level);
        game.Fly(SteadyFlightBenchmark.WarmUpFrames + SteadyFlightBenchmark.Frames);

        var retries = new List<(double Ms, long Bytes)>();
        for (int i = 0; i < 11; i++)
        {
            game.DieAndShowResult();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            game.RequestRetry();
            game.Runtime.ProcessSceneRequests();
            game.Runtime.RunFrame(game.Host.FrameSeconds);
            sw.Stop();
            retries.Add((sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - b0));
            game.WaitForRun();
        }
        o.WriteLine($"retry (level {SteadyFlightBenchmark.Level}) first in process {retries[0].Ms:0.0} ms; " +
                    $"later ones min {retries.Skip(1).Min(r => r.Ms):0.0} ms, median {Median(retries.Skip(1).Select(r => r.Ms)):0.0} ms; " +
                    $"{retries[^1].Bytes / 1024} KiB allocated each");

        // Frame times are only worth reading once the code is fully compiled (tiered JIT): two
        // more stretches, and a pause for the background compiler.
        for (int i = 0; i < 2; i++)
        {
            game.Fly(SteadyFlightBenchmark.WarmUpFrames + SteadyFlightBenchmark.Frames);
            game.RequestRetry();
            game.WaitForRun();
        }
        Thread.Sleep(500);
        game.Fly(SteadyFlightBenchmark.WarmUpFrames);
        int frames = SteadyFlightBenchmark.Frames;
        var times = new double[frames];
        var bytes = new long[frames];
        var xs = new float[frames];
        var lines = new long[frames];
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long l0 = game.LogLines.Count;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            game.Fly(1);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            lines[i] = game.LogLines.Count - l0;
            xs[i] = game.Owl.Transform.Position.X;
        }
        int collections = GC.CollectionCount(0) - gen0;
        long total = bytes.Sum();
        int allocating = bytes.Count(b => b > 0);
        var ordered = times.OrderBy(t => t).ToArray();
        o.WriteLine($"flight (level {SteadyFlightBenchmark.Level}, {frames} frames): {total} bytes, {(double)total / frames:0.0} bytes/frame, " +
                    $"{allocating} frames allocate, {collections} gen-0 collections; frame median {ordered[frames / 2]:0} µs, " +
                    $"p99 {ordered[frames * 99 / 100]:0} µs, max {ordered[^1]:0} µs");
        foreach (int i in Enumerable.Range(0, frames).Where(i => bytes[i] > 0).OrderByDescending(i => bytes[i]).Take(15))
            o.WriteLine($"  frame {i,5}  x = {xs[i],6:0.00}  {bytes[i],7} bytes{(lines[i] > 0 ? $"  ({lines[i]} log lines)" : "")}");
        int quiet = Enumerable.Range(0, frames).Count(i => bytes[i] > 0 && lines[i] == 0);
        o.WriteLine($"  {quiet} allocating frames logged nothing");
    }

    /// <summary>Many stretches of flight with the runtime's allocation samples on: the types behind the bytes.</summary>
    public static void SampleAllocations(TextWriter o, int stretches)
    {
        var game = new GameSession();
        game.StartLevel(SteadyFlightBenchmark.Level);
        game.Fly(SteadyFlightBenchmark.WarmUpFrames + SteadyFlightBenchmark.Frames);
        using var sampler = new AllocationSampler();
        long bytes = 0;
        for (int i = 0; i < stretches; i++)
        {
            game.RequestRetry();
            game.WaitForRun();
            game.Fly(SteadyFlightBenchmark.WarmUpFrames);
            // The samples arrive late, from another thread: the retry's own must be in before recording starts.
            Thread.Sleep(300);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sampler.Recording = true;
            game.Fly(SteadyFlightBenchmark.Frames);
            Thread.Sleep(300);
            sampler.Recording = false;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        o.WriteLine($"{stretches} stretches of {SteadyFlightBenchmark.Frames} frames: {bytes} bytes; allocation samples by type:");
        foreach (var (type, n) in sampler.ByType.OrderByDescending(p => p.Value)) o.WriteLine($"  {n,4}  {type}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }
}
