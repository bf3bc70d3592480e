using System.Globalization;
using Kravel.Engine;
using Kravel.LevelChecker;

// Flies levels on the headless host and reports, per level, whether the portal was reached, how
// long the flight took, the medals collected and the level's maximum score; with a skill and a
// number of runs, how often pilots of that skill finish from the start and from each checkpoint
// and where they die.
//   dotnet run -c Release --project tools/LevelChecker -- [level numbers...] [--skill expert|good|casual|all]
//       [--runs N] [--seed S] [--jobs N] [--maps DIR] [--doc FILE] [--assets DIR] [--trace]   (no numbers: every level)
//   dotnet run -c Release --project tools/LevelChecker -- --scene Scenes/Test/HazardCourse [--maps DIR] [--trace]
//       flies one course that is not a level (a test course) with the expert, from its start only
// Exit code 0 when the expert finished every level asked for, from its start within the time the
// level rules give and from every checkpoint; 1 otherwise; 2 on bad arguments.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

const string Usage = "usage: LevelChecker [level numbers 1-15...] [--skill expert|good|casual|all] [--runs N] [--seed S] " +
                     "[--jobs N] [--maps DIR] [--doc FILE] [--assets DIR] [--trace] | --scene NAME [--maps DIR] [--trace]";
var levels = new List<int>();
string? assets = null, mapsDir = null, docFile = null, course = null;
bool trace = false;
int runs = 20, seed = 1, jobs = 0;
var skills = new List<PilotSkill> { PilotSkill.Expert };
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    bool hasValue = i + 1 < args.Length;
    switch (a)
    {
        case "--assets" when hasValue: assets = args[++i]; break;
        case "--maps" when hasValue: mapsDir = args[++i]; break;
        case "--doc" when hasValue: docFile = args[++i]; break;
        case "--trace": trace = true; break;
        case "--scene" when hasValue: course = args[++i]; break;
        case "--runs" when hasValue && PositiveInt(args[i + 1]) is { } n: runs = n; i++; break;
        case "--seed" when hasValue && PositiveInt(args[i + 1]) is { } s: seed = s; i++; break;
        case "--jobs" when hasValue && PositiveInt(args[i + 1]) is { } j: jobs = j; i++; break;
        case "--skill" when hasValue:
            string name = args[++i];
            if (name == "all") skills = PilotSkill.All.ToList();
            else if (PilotSkill.Parse(name) is { } skill) skills = new List<PilotSkill> { skill };
            else return Fail($"'{name}' is not a skill (expert, good, casual or all)");
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default:
            if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int nr) && nr is >= 1 and <= Kravel.Game.Config.LevelCount) levels.Add(nr);
            else return Fail($"'{a}' is not a level number from 1 to {Kravel.Game.Config.LevelCount} or a known option with its value");
            break;
    }
}
if (course is not null) return FlyCourse(course);
if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, Kravel.Game.Config.LevelCount));
// Maps mark where casual pilots die, the page gives every skill's rates.
if ((mapsDir is not null || docFile is not null) && !skills.Contains(PilotSkill.Casual)) skills = PilotSkill.All.ToList();
if (!skills.Contains(PilotSkill.Expert)) skills.Insert(0, PilotSkill.Expert);
string assetsRoot = JsonSceneProvider.FindAssetsRoot(assets);

bool allGood = true;
var surveys = new SortedDictionary<int, IReadOnlyList<SkillSurvey>>();
using var map = mapsDir is null ? null : new LevelMap(assetsRoot);
foreach (int nr in levels)
{
    var bySkill = new List<SkillSurvey>();
    foreach (var skill in skills)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var survey = SkillSurvey.Run(nr, skill, runs, seed, assetsRoot, jobs);
        clock.Stop();
        bySkill.Add(survey);
        if (skill == PilotSkill.Expert)
        {
            var report = survey.FromStart[0];
            Console.WriteLine($"{report.Describe()}; simulated {survey.Starts.Count} start(s) in {clock.Elapsed.TotalSeconds:0.00} s");
            bool fromEveryCheckpoint = survey.Starts.All(s => s.Completed == s.Runs);
            if (!fromEveryCheckpoint) Console.WriteLine($"  {survey.Describe()}");
            allGood &= LevelRules.IsCompletable(report) && fromEveryCheckpoint;
            if (trace) TraceFlight(nr);
        }
        else Console.WriteLine($"  {survey.Describe()} ({clock.Elapsed.TotalSeconds:0.0} s)");
    }
    surveys[nr] = bySkill;
    if (map is not null)
    {
        var expert = bySkill.First(s => s.Skill == PilotSkill.Expert);
        var casual = bySkill.FirstOrDefault(s => s.Skill == PilotSkill.Casual);
        DrawMap(map, new LevelFlight(nr, assetsRoot), expert.ExamplePath, casual?.Deaths ?? Array.Empty<SkillSurvey.Death>(),
            Path.Combine(mapsDir!, LevelsDocument.MapFileName(nr)));
    }
}
if (docFile is not null)
{
    LevelsDocument.Write(docFile, assetsRoot, mapsDir, runs, seed, surveys);
    Console.WriteLine($"levels page: {docFile}");
}
return allGood ? 0 : 1;

void TraceFlight(int nr)
{
    var flight = new LevelFlight(nr, assets) { Trace = PrintTrace };
    flight.Fly();
}

int FlyCourse(string scene)
{
    var flight = new LevelFlight(scene, assets);
    if (trace) flight.Trace = PrintTrace;
    var report = flight.Fly();
    Console.WriteLine($"{scene}: {report.Describe()}");
    if (mapsDir is not null)
    {
        using var courseMap = new LevelMap(JsonSceneProvider.FindAssetsRoot(assets));
        DrawMap(courseMap, new LevelFlight(scene, assets), flight.Path, Array.Empty<SkillSurvey.Death>(),
            Path.Combine(mapsDir, scene.Replace('/', '_') + ".png"));
    }
    return report.PortalReached && !report.Died ? 0 : 1;
}

// A map draws the level as it stands after its first frame, with a flight's line and the deaths on it.
static void DrawMap(LevelMap map, LevelFlight level, IReadOnlyList<System.Numerics.Vector2> path,
    IReadOnlyList<SkillSurvey.Death> deaths, string file)
{
    level.Load();
    level.Host.RunFrames(1);
    map.Write(level, path, deaths, file);
    Console.WriteLine($"  map: {file}");
}

static void PrintTrace(float t, System.Numerics.Vector3 p) => Console.WriteLine($"  t={t,5:0.0}  x={p.X,7:0.00}  y={p.Y,6:0.00}");

static int? PositiveInt(string s) =>
    int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

static int Fail(string message)
{
    Console.Error.WriteLine($"LevelChecker: {message}");
    Console.Error.WriteLine(Usage);
    return 2;
}
