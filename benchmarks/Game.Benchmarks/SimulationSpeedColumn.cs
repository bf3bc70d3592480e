using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// Simulated seconds per wall-clock second of a whole-level flight, from its median time. The simulated length is
/// taken from one flight of the level in the reporting process: the flight is deterministic,
/// so it is the same as in the measured runs.
/// </summary>
public sealed class SimulationSpeedColumn : IColumn
{
    private static readonly Dictionary<int, double> SimulatedSeconds = new();

    public string Id => nameof(SimulationSpeedColumn);
    public string ColumnName => "Sim speed";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Simulated game seconds per wall-clock second (median time; the simulated length in brackets)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Descriptor.Type != typeof(LevelSimulationBenchmark)) return "-";
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats is null) return "?";
        int level = (int)benchmarkCase.Parameters[nameof(LevelSimulationBenchmark.LevelNr)];
        if (!SimulatedSeconds.TryGetValue(level, out double simulated))
            SimulatedSeconds[level] = simulated = LevelSimulationBenchmark.Fly(level);
        // The median: other work on a shared machine shows up as a few slow runs.
        double wall = stats.Median / 1e9;
        return $"{simulated / wall:0}x ({simulated:0.0} s)";
    }
}
