using System.Collections.Concurrent;
using System.Numerics;
using Kravel.Engine;

namespace Kravel.LevelChecker;

/// <summary>
/// Many flights of one level by pilots of one skill, from the start and from every checkpoint:
/// how often each start leads to the portal, what the runs from the start scored, and where the
/// runs died and on what.
/// </summary>
public sealed class SkillSurvey
{
    public sealed record Death(float X, float Y, string Cause);

    public sealed record StartResult(Vector3 Start, int Runs, int Completed)
    {
        public double Rate => Runs == 0 ? 0 : (double)Completed / Runs;
    }

    private SkillSurvey(int levelNr, PilotSkill skill, IReadOnlyList<StartResult> starts, IReadOnlyList<LevelReport> fromStart,
        IReadOnlyList<Death> deaths, IReadOnlyList<Vector2> examplePath)
    {
        LevelNr = levelNr;
        Skill = skill;
        Starts = starts;
        FromStart = fromStart;
        Deaths = deaths;
        ExamplePath = examplePath;
    }

    public int LevelNr { get; }
    public PilotSkill Skill { get; }

    /// <summary>The level's start first, then one per checkpoint.</summary>
    public IReadOnlyList<StartResult> Starts { get; }

    /// <summary>The runs from the level's start, in seed order.</summary>
    public IReadOnlyList<LevelReport> FromStart { get; }

    /// <summary>Every death of every run, from any start.</summary>
    public IReadOnlyList<Death> Deaths { get; }

    /// <summary>The flight of the first run from the start.</summary>
    public IReadOnlyList<Vector2> ExamplePath { get; }

    public double CompletionRate => Starts[0].Rate;
    public int MaxScore => FromStart.Count > 0 ? FromStart[0].MaxScore : 0;
    public int MedalCount => FromStart.Count > 0 ? FromStart[0].MedalCount : 0;
    public int BestScore => FromStart.Count > 0 ? FromStart.Max(r => r.Score) : 0;
    public double MeanScore => FromStart.Count > 0 ? FromStart.Average(r => r.Score) : 0;
    public double MeanMedals => FromStart.Count > 0 ? FromStart.Average(r => r.MedalsCollected) : 0;
    public double MeanSecondsCompleted => FromStart.Where(r => r.PortalReached).Select(r => (double)r.FlightSeconds).DefaultIfEmpty(0).Average();
    public string? Error => FromStart.FirstOrDefault(r => r.Error is not null)?.Error;

    /// <summary>Flies <paramref name="runs"/> seeded runs from each start (one for the expert, who never varies).</summary>
    public static SkillSurvey Run(int levelNr, PilotSkill skill, int runs, int seed = 1, string? assetsRoot = null, int parallelism = 0)
    {
        if (skill.ReactionSeconds == 0 && skill.AimNoiseUnits == 0 && skill.LateTapChance == 0) runs = 1;
        IReadOnlyList<Vector3> starts;
        try { starts = LevelStarts.Of(levelNr, assetsRoot); }
        catch (Exception ex) when (ex is SceneLoadException or IOException or InvalidOperationException)
        {
            var failed = new LevelReport(levelNr, false, false, 0, 0, 0, 0, 0, 0, 0, ex.Message);
            return new SkillSurvey(levelNr, skill, new[] { new StartResult(LevelFlight.OwlStart, 0, 0) }, new[] { failed },
                Array.Empty<Death>(), Array.Empty<Vector2>());
        }

        var jobs = new List<(int Start, int Run)>();
        for (int s = 0; s < starts.Count; s++)
            for (int r = 0; r < runs; r++) jobs.Add((s, r));
        var results = new ConcurrentDictionary<(int Start, int Run), (LevelReport Report, List<Vector2> Path)>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism > 0 ? parallelism : Environment.ProcessorCount };
        Parallel.ForEach(jobs, options, job =>
        {
            var flight = new LevelFlight(levelNr, assetsRoot, starts[job.Start])
            {
                Skill = skill,
                // Each run its own reactions, the same ones every time the survey is run.
                Seed = RunSeed(seed, levelNr, job.Start, job.Run),
            };
            results[job] = (flight.Fly(), flight.Path);
        });

        var startResults = new List<StartResult>();
        var deaths = new List<Death>();
        for (int s = 0; s < starts.Count; s++)
        {
            int completed = 0;
            for (int r = 0; r < runs; r++)
            {
                var report = results[(s, r)].Report;
                if (report.PortalReached) completed++;
                if (report.Died) deaths.Add(new Death(report.LastX, report.LastY, report.DeathCause ?? "?"));
            }
            startResults.Add(new StartResult(starts[s], runs, completed));
        }
        var fromStart = Enumerable.Range(0, runs).Select(r => results[(0, r)].Report).ToList();
        return new SkillSurvey(levelNr, skill, startResults, fromStart, deaths, results[(0, 0)].Path);
    }

    // HashCode is salted per process; the survey must give the same runs every time.
    private static int RunSeed(int seed, int levelNr, int start, int run) =>
        (int)((((uint)seed * 1_000_003u + (uint)levelNr) * 1_000_003u + (uint)start) * 1_000_003u + (uint)run) & int.MaxValue;

    public string Describe()
    {
        if (Error is not null) return $"Level {LevelNr} [{Skill.Name}]: ERROR {Error}";
        string checkpoints = Starts.Count > 1
            ? "; from checkpoints " + string.Join(", ", Starts.Skip(1).Select(s => $"x {s.Start.X + 0.6f:0}: {s.Rate:P0}"))
            : "";
        string deaths = Deaths.Count == 0 ? "no deaths"
            : "deaths " + string.Join(", ", Deaths.GroupBy(d => d.Cause).OrderByDescending(g => g.Count())
                .Select(g => $"{g.Count()}x {g.Key} (x {string.Join("/", g.Select(d => d.X).Order().Select(x => x.ToString("0")).Distinct().Take(6))})"));
        return $"Level {LevelNr} [{Skill.Name}, {FromStart.Count} runs]: completed {CompletionRate:P0} from the start{checkpoints}; " +
               $"medals {MeanMedals:0.#}/{MedalCount}; score mean {MeanScore:0} best {BestScore}/{MaxScore}; {deaths}";
    }
}
