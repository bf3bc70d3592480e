using BenchmarkDotNet.Attributes;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// A retry as the result screen does it: the owl has crashed and the result screen is up;
/// "Game" is loaded as the only scene (the old scene, the level and the result screen go), its
/// controller loads the level additively, then the first frame of the new run. Warm: the first
/// retry of the process is part of the set-up, so every measured one is a second or later retry.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
[InvocationCount(1)]
[IterationCount(30)]
public class RetryBenchmark
{
    [Params(1, 2, 3)]
    public int LevelNr;

    private GameSession _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameSession();
        _game.StartLevel(LevelNr);
        _game.DieAndShowResult();
        _game.RequestRetry();
    }

    /// <summary>The run the last retry started gets under way, and crashes.</summary>
    [IterationSetup]
    public void Crash()
    {
        _game.WaitForRun();
        _game.DieAndShowResult();
    }

    [Benchmark(Description = "Retry to first frame")]
    public void Retry()
    {
        _game.RequestRetry();
        _game.Runtime.ProcessSceneRequests();
        _game.Runtime.RunFrame(_game.Host.FrameSeconds);
    }
}
