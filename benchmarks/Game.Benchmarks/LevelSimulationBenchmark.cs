using BenchmarkDotNet.Attributes;
using Kravel.LevelChecker;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// A whole level on the headless host as the level checker flies it: load the owl and the
/// level, settle on the perch, autopilot to the portal. The "Sim speed" column is simulated
/// game seconds per wall-clock second (the goal is at least 200).
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn]
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(15)]
public class LevelSimulationBenchmark
{
    [Params(1, 2, 3)]
    public int LevelNr;

    [Benchmark(Description = "Whole level, autopilot")]
    public double FlyLevel() => Fly(LevelNr);

    /// <summary>Flies the level once; the simulated seconds, from the first frame to the portal.</summary>
    public static double Fly(int levelNr)
    {
        var flight = new LevelFlight(levelNr);
        var report = flight.Fly();
        if (!report.PortalReached) throw new InvalidOperationException(report.Describe());
        return flight.Host.Runtime.Time.UnscaledTimeSeconds;
    }
}
