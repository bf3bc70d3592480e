using System.Globalization;
using Kravel.LevelChecker;

// Flies levels on the headless host with an autopilot and reports, per level, whether the portal
// was reached, how long the flight took, the medals collected and the level's maximum score.
//   dotnet run --project tools/LevelChecker -- [level numbers...] [--assets DIR] [--trace]   (no numbers: every level)
// Exit code 0 when every level was completed within 45–90 s of flight, 1 otherwise, 2 on bad arguments.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var levels = new List<int>();
string? assets = null;
bool trace = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--assets" when i + 1 < args.Length: assets = args[++i]; break;
        case "--trace": trace = true; break;
        case "-h" or "--help":
            Console.WriteLine("usage: LevelChecker [level numbers 1-15...] [--assets DIR] [--trace]");
            return 0;
        default:
            if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int nr) && nr is >= 1 and <= 15) levels.Add(nr);
            else
            {
                Console.Error.WriteLine($"LevelChecker: '{args[i]}' is not a level number from 1 to 15 or a known option");
                return 2;
            }
            break;
    }
}
if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, Kravel.Game.Config.LevelCount));

bool allGood = true;
foreach (int nr in levels)
{
    var flight = new LevelFlight(nr, assets);
    if (trace) flight.Trace = (t, p) => Console.WriteLine($"  t={t,5:0.0}  x={p.X,7:0.00}  y={p.Y,6:0.00}");
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var report = flight.Fly();
    clock.Stop();
    // Wall time includes loading the level; the ratio is how much faster than real time it flew.
    double ratio = report.FlightSeconds / Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
    Console.WriteLine($"{report.Describe()}; simulated in {clock.Elapsed.TotalSeconds:0.00} s ({ratio:0}x real time)");
    allGood &= LevelRules.IsCompletable(report);
}
return allGood ? 0 : 1;
