using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kravel.LevelChecker;

/// <summary>
/// Writes the page that lists the levels: name and what each brings (from the first line of its
/// scene file, "// Level N: Name — what it brings."), length, medals, maximum score, the expert's
/// time, completion rates by skill, and its map.
/// </summary>
public static partial class LevelsDocument
{
    public static void Write(string file, string assetsRoot, string? mapsDir, int runs, int seed,
        IReadOnlyDictionary<int, IReadOnlyList<SkillSurvey>> surveys)
    {
        var page = new StringBuilder();
        page.AppendLine("# The fifteen levels");
        page.AppendLine();
        page.AppendLine("Written by the level checker; do not edit by hand. Made with:");
        page.AppendLine();
        page.AppendLine("```bash");
        page.AppendLine($"dotnet run -c Release --project tools/LevelChecker -- --skill all --runs {runs} --seed {seed} --doc {Relative(file)}" +
                        (mapsDir is null ? "" : $" --maps {Relative(mapsDir)}"));
        page.AppendLine("```");
        page.AppendLine();
        page.AppendLine("Completion rates are of the runs from the level's start (expert: one run, it never varies; good and casual: " +
                        $"{runs} seeded runs each, see `tools/LevelChecker/PilotSkill.cs` for what the skills mean). " +
                        "\"From checkpoints\" gives the casual rate from each checkpoint, left to right.");
        page.AppendLine();
        page.AppendLine("| level | name | brings | length | expert time | medals | max score | expert | good | casual | casual from checkpoints |");
        page.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (nr, bySkill) in surveys.OrderBy(e => e.Key))
        {
            var (name, brings) = Header(assetsRoot, nr);
            var expert = bySkill.FirstOrDefault(s => s.Skill == PilotSkill.Expert);
            var casual = bySkill.FirstOrDefault(s => s.Skill == PilotSkill.Casual);
            var first = expert ?? bySkill[0];
            var run = first.FromStart[0];
            string Rate(PilotSkill skill) => bySkill.FirstOrDefault(s => s.Skill == skill) is { } s ? Percent(s.CompletionRate) : "–";
            string fromCheckpoints = casual is null ? "–" : string.Join(" / ", casual.Starts.Skip(1).Select(s => Percent(s.Rate)));
            page.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {nr} | {name} | {brings} | {run.LengthUnits:0} units | {(expert?.FromStart[0] is { PortalReached: true } e ? $"{e.FlightSeconds:0} s" : "–")} | " +
                $"{first.MedalCount} | {first.MaxScore} | {Rate(PilotSkill.Expert)} | {Rate(PilotSkill.Good)} | {Rate(PilotSkill.Casual)} | {fromCheckpoints} |"));
        }
        if (mapsDir is not null)
        {
            page.AppendLine();
            page.AppendLine("## Maps");
            page.AppendLine();
            page.AppendLine("Each level drawn small from its sprites; the white line is the expert's flight, the red crosses where casual runs died and on what.");
            foreach (int nr in surveys.Keys.Order())
            {
                page.AppendLine();
                page.AppendLine($"Level {nr}: {Header(assetsRoot, nr).Name}");
                page.AppendLine();
                string map = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.Combine(mapsDir, MapFileName(nr)));
                page.AppendLine($"![Level {nr}]({map.Replace('\\', '/')})");
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, page.ToString());
    }

    public static string MapFileName(int levelNr) => $"level{levelNr:00}.png";

    /// <summary>Name and what the level brings, from the scene file's first line.</summary>
    public static (string Name, string Brings) Header(string assetsRoot, int levelNr)
    {
        string file = Path.Combine(assetsRoot, "scenes", LevelFlight.LevelSceneName(levelNr) + ".json");
        string first = File.Exists(file) ? File.ReadLines(file).FirstOrDefault() ?? "" : "";
        var m = HeaderLine().Match(first);
        if (!m.Success) return ($"Level {levelNr}", "");
        string text = m.Groups["text"].Value.Trim();
        int dash = text.IndexOf(" — ", StringComparison.Ordinal);
        return dash < 0 ? ($"Level {levelNr}", text) : (text[..dash].Trim(), text[(dash + 3)..].Trim().TrimEnd('.'));
    }

    private static string Percent(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    private static string Relative(string path) => Path.GetRelativePath(Directory.GetCurrentDirectory(), path).Replace('\\', '/');

    [GeneratedRegex(@"^//\s*Level\s+\d+\s*:\s*(?<text>.*)$")]
    private static partial Regex HeaderLine();
}
