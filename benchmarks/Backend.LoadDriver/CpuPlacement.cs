using System.Diagnostics;
using System.Globalization;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// Which cores each process of a run may use (<c>--cpus</c>): the driver, each server, the
/// driver's Redis and the PostgreSQL it runs on get disjoint sets, so that "three servers against
/// one" compares servers that do not take cores from each other or from the driver. Server n has
/// the same cores in every mode of the run. Child processes are started under <c>taskset</c>
/// (their runtime then sees only its own cores); running ones (the driver, PostgreSQL) have every
/// thread moved. Other work on the machine may still use these cores: so that it yields to the
/// run rather than taking a share of the servers' cores (in a one-server mode it has idle cores
/// to go to, with three servers it has not), the driver, the servers, Redis and a local PostgreSQL run at a raised
/// priority (<see cref="Nice"/>) when the driver may set one.
/// </summary>
internal sealed class CpuPlacement
{
    /// <summary>The nice value of the run's own processes (root only); 0 leaves the priority as it is.</summary>
    public static readonly int Nice = Environment.IsPrivilegedProcess ? -10 : 0;

    private readonly List<(int Pid, string Cores, int Nice)> _restore = [];

    private CpuPlacement(int[] driver, int[] redis, int[] postgres, int[][] servers)
    {
        Driver = driver;
        Redis = redis;
        Postgres = postgres;
        Servers = servers;
    }

    public int[] Driver { get; }
    public int[] Redis { get; }
    public int[] Postgres { get; }
    public int[][] Servers { get; }

    /// <summary>
    /// <c>auto</c> (from the cores this process may use: <paramref name="coresPerServer"/> for each
    /// of <paramref name="servers"/> servers from the top, one for Redis, two for PostgreSQL, the
    /// rest for the driver) or an explicit list such as
    /// <c>driver=0-2;redis=3;postgres=4,5;server=6-8;server=9-11;server=12-14</c>.
    /// Without <paramref name="coresPerServer"/>, auto gives the driver as many cores as all the
    /// servers together: a read costs the driver about half of what it costs a server, so the
    /// driver keeps room to spare and never sets the figure (on 15 cores with three servers: two each).
    /// </summary>
    public static CpuPlacement Parse(string text, int servers, int? coresPerServer)
    {
        var allowed = AllowedCores(Environment.ProcessId);
        var placement = text == "auto" ? Auto(allowed, servers, coresPerServer ?? Math.Max(1, (allowed.Length - 3) / (2 * servers))) : Explicit(text);
        var all = new[] { placement.Driver, placement.Redis, placement.Postgres }.Concat(placement.Servers).SelectMany(c => c).ToArray();
        if (all.Length != all.Distinct().Count())
            throw new ArgumentException($"--cpus: the sets overlap ({placement.Describe()})");
        if (all.FirstOrDefault(c => !allowed.Contains(c), -1) is var outside and >= 0)
            throw new ArgumentException($"--cpus: core {outside} is not one this process may use ({Format(allowed)})");
        if (placement.Servers.Length < servers)
            throw new ArgumentException($"--cpus names {placement.Servers.Length} server set(s), the run needs {servers}");
        if (new[] { placement.Driver, placement.Redis, placement.Postgres }.Any(c => c.Length == 0))
            throw new ArgumentException("--cpus needs cores for driver, redis and postgres");
        return placement;
    }

    private static CpuPlacement Auto(int[] allowed, int servers, int coresPerServer)
    {
        // Two for PostgreSQL when that leaves the driver three, else one (reads never reach it).
        var left = allowed.Length - servers * coresPerServer - 1;
        var postgres = left - 2 >= 3 ? 2 : 1;
        if (left - postgres < 2)
            throw new ArgumentException($"--cpus auto: {allowed.Length} cores are too few for {servers} server(s) of {coresPerServer}, " +
                "Redis, PostgreSQL and a driver of at least two");
        var top = allowed.Length;
        var serverSets = Enumerable.Range(0, servers).Select(i => allowed[(top - (i + 1) * coresPerServer)..(top - i * coresPerServer)]).ToArray();
        var rest = allowed[..(top - servers * coresPerServer)];
        return new CpuPlacement(rest[..^(1 + postgres)], rest[^1..], rest[^(1 + postgres)..^1], serverSets);
    }

    private static CpuPlacement Explicit(string text)
    {
        int[] driver = [], redis = [], postgres = [];
        var servers = new List<int[]>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (role, list) = part.Split('=', 2) is [var r, var l] ? (r.Trim(), ParseList(l)) : throw new ArgumentException($"--cpus: '{part}' is not role=cores");
            switch (role)
            {
                case "driver": driver = list; break;
                case "redis": redis = list; break;
                case "postgres": postgres = list; break;
                case "server": servers.Add(list); break;
                default: throw new ArgumentException($"--cpus: unknown role '{role}' (driver, redis, postgres, server)");
            }
        }
        return new CpuPlacement(driver, redis, postgres, [.. servers]);
    }

    /// <summary>A list in taskset's form: <c>0-2,5,7-8</c>.</summary>
    public static int[] ParseList(string text) =>
        [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).SelectMany(range =>
            range.Split('-') switch
            {
                [var one] => [int.Parse(one, CultureInfo.InvariantCulture)],
                [var from, var to] => Enumerable.Range(int.Parse(from, CultureInfo.InvariantCulture),
                    int.Parse(to, CultureInfo.InvariantCulture) - int.Parse(from, CultureInfo.InvariantCulture) + 1),
                _ => throw new ArgumentException($"--cpus: '{range}' is not a core or a range of cores"),
            }).Distinct().Order()];

    public static string Format(IEnumerable<int> cores)
    {
        var sorted = cores.Order().ToArray();
        var parts = new List<string>();
        for (var i = 0; i < sorted.Length;)
        {
            var j = i;
            while (j + 1 < sorted.Length && sorted[j + 1] == sorted[j] + 1)
                j++;
            parts.Add(i == j ? $"{sorted[i]}" : $"{sorted[i]}-{sorted[j]}");
            i = j + 1;
        }
        return string.Join(',', parts);
    }

    public string Describe() =>
        $"driver {Format(Driver)} · Redis {Format(Redis)} · PostgreSQL {Format(Postgres)} · " +
        string.Join(" · ", Servers.Select((s, i) => $"server {i + 1} {Format(s)}")) +
        (Nice != 0 ? $"; driver, servers, Redis and a local PostgreSQL at nice {Nice}" : "; priorities as they are (not root)");

    /// <summary>The program run under taskset on <paramref name="cores"/> at the run's priority, or as it is without them.</summary>
    public static ProcessStartInfo StartInfo(string file, int[]? cores)
    {
        if (cores is null)
            return new ProcessStartInfo(file) { UseShellExecute = false };
        var start = new ProcessStartInfo(Nice != 0 ? "nice" : "taskset") { UseShellExecute = false };
        if (Nice != 0)
        {
            foreach (var argument in new[] { "-n", Nice.ToString(CultureInfo.InvariantCulture), "taskset" })
                start.ArgumentList.Add(argument);
        }
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Format(cores));
        start.ArgumentList.Add(file);
        return start;
    }

    /// <summary>
    /// Moves every thread of this process onto the driver's cores, at the run's priority. (Setting
    /// <c>Process.ProcessorAffinity</c> would move only the main thread on Linux, not the thread
    /// pool that runs the clients; a thread's nice value is its own, and threads started later
    /// take their starter's.)
    /// </summary>
    public void PinDriver()
    {
        Pin(Environment.ProcessId, Driver);
        if (Nice != 0)
            Renice(Nice, Directory.EnumerateDirectories($"/proc/{Environment.ProcessId}/task").Select(t => int.Parse(Path.GetFileName(t), CultureInfo.InvariantCulture)));
    }

    private static void Renice(int nice, IEnumerable<int> ids)
    {
        var renice = new ProcessStartInfo("renice") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-n", nice.ToString(CultureInfo.InvariantCulture), "-p" })
            renice.ArgumentList.Add(argument);
        foreach (var id in ids)
            renice.ArgumentList.Add(id.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(renice)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
    }

    /// <summary>
    /// Moves the PostgreSQL cluster behind <paramref name="backendPid"/> (a backend of the
    /// driver's connection) onto its cores: the postmaster, so that new backends are born there,
    /// and everything it has started; at the run's priority like the servers and Redis, or other
    /// work on the machine would take a share of its cores and lengthen every commit. Undone by
    /// <see cref="Restore"/>. A cluster on another machine is left alone.
    /// </summary>
    public string PinPostgres(int backendPid)
    {
        if (PostmasterOf(backendPid) is not { } postmaster)
            return "PostgreSQL is not a process of this machine; not pinned";
        var family = ChildrenOf(postmaster).Prepend(postmaster).ToList();
        foreach (var pid in family)
        {
            _restore.Add((pid, Format(AllowedCores(pid)), NiceOf(pid)));
            Pin(pid, Postgres);
        }
        if (Nice != 0)
            Renice(Nice, family);
        return $"PostgreSQL (postmaster {postmaster} and its {family.Count - 1} processes) on {Format(Postgres)}" + (Nice != 0 ? $" at nice {Nice}" : "");
    }

    /// <summary>The postmaster behind <paramref name="backendPid"/>; null when PostgreSQL runs on another machine.</summary>
    public static int? PostmasterOf(int backendPid) =>
        ParentOf(backendPid) is { } postmaster && File.Exists($"/proc/{postmaster}/comm")
            && File.ReadAllText($"/proc/{postmaster}/comm").Trim().StartsWith("postgres", StringComparison.Ordinal) ? postmaster : null;

    /// <summary>Gives the PostgreSQL processes back the cores they had, and their children of the run the postmaster's.</summary>
    public void Restore()
    {
        lock (_restore)
        {
            RestoreLocked();
        }
    }

    private void RestoreLocked()
    {
        foreach (var (pid, cores, nice) in _restore)
        {
            if (!Directory.Exists($"/proc/{pid}"))
                continue;
            foreach (var child in ChildrenOf(pid).Where(c => _restore.All(r => r.Pid != c)))
            {
                TryPin(child, cores);
                if (Nice != 0)
                    Renice(nice, [child]);
            }
            TryPin(pid, cores);
            if (Nice != 0)
                Renice(nice, [pid]);
        }
        _restore.Clear();
    }

    /// <summary>The cores a process may run on, from <c>Cpus_allowed_list</c>.</summary>
    public static int[] AllowedCores(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
        return line is null ? [.. Enumerable.Range(0, Environment.ProcessorCount)] : ParseList(line["Cpus_allowed_list:".Length..]);
    }

    private static void Pin(int pid, int[] cores)
    {
        if (!TryPin(pid, cores))
            throw new InvalidOperationException($"taskset could not move process {pid} onto cores {Format(cores)}");
    }

    private static bool TryPin(int pid, IEnumerable<int> cores) => TryPin(pid, Format(cores));

    private static bool TryPin(int pid, string cores)
    {
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-a", "-p", "-c", cores, pid.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        using var taskset = Process.Start(start)!;
        taskset.StandardOutput.ReadToEnd();
        taskset.StandardError.ReadToEnd();
        taskset.WaitForExit();
        return taskset.ExitCode == 0;
    }

    private static int? ParentOf(int pid)
    {
        var path = $"/proc/{pid}/stat";
        if (!File.Exists(path))
            return null;
        var stat = File.ReadAllText(path);
        return int.Parse(StatFields(stat)[1], CultureInfo.InvariantCulture);
    }

    private static int NiceOf(int pid) => int.Parse(StatFields(File.ReadAllText($"/proc/{pid}/stat"))[16], CultureInfo.InvariantCulture);

    // The fields after the name, which is in parentheses and may hold blanks: state, parent, ..., nice (the 17th).
    private static string[] StatFields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    public static IEnumerable<int> ChildrenOf(int parent) =>
        Directory.EnumerateDirectories("/proc")
            .Select(Path.GetFileName)
            .Where(name => name!.All(char.IsAsciiDigit))
            .Select(name => int.Parse(name!, CultureInfo.InvariantCulture))
            .Where(pid => { try { return ParentOf(pid) == parent; } catch (IOException) { return false; } })
            .ToList();
}
