using BenchmarkDotNet.Attributes;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// Steady flight through the busiest level (<see cref="Level"/>) in the real "Game" scene: a stretch of
/// <see cref="Frames"/> frames flown by the autopilot, reported per frame. Each iteration
/// starts from a fresh retry and a short warm-up flight, so the stretch is the same every time
/// and never runs into the portal. A frame's work is the whole frame loop without drawing:
/// input, fixed updates and physics steps, updates, timed calls, tweens, late updates, plus the
/// autopilot's look at the medal line (<see cref="AutopilotLine"/> shows what that costs).
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn]
[InvocationCount(1)]
public class SteadyFlightBenchmark
{
    /// <summary>The busiest level by game work per frame; KRAVEL_BENCH_LEVEL flies another (also in BenchmarkDotNet's child process).</summary>
    public static int Level { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("KRAVEL_BENCH_LEVEL"), out int level) && level is >= 1 and <= Config.LevelCount ? level : 13;
    public const int Frames = 2400;
    public const int WarmUpFrames = 120;

    private GameSession _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameSession();
        _game.StartLevel(Level);
        // The first stretch ever flown runs the start-up paths of every component the level holds.
        if (!_game.Fly(WarmUpFrames + Frames)) throw new InvalidOperationException("the autopilot did not get through the stretch");
    }

    [IterationSetup]
    public void Retry()
    {
        _game.RequestRetry();
        _game.WaitForRun();
        _game.Fly(WarmUpFrames);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "Busiest level flight frame")]
    public void FlightFrame()
    {
        if (!_game.Fly(Frames)) throw new InvalidOperationException("the owl died or the run ended inside the measured stretch");
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "Autopilot's medal line alone")]
    public float AutopilotLine() => _game.AutopilotLine(Frames);
}
