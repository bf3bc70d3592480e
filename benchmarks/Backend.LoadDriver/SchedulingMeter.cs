using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// What a phase cost the servers beyond their CPU, per request: the time their threads stood
/// ready on a run queue waiting for a core (others' work on their cores, or more runnable
/// threads than cores), how often they were switched in, the CPU that other processes used on
/// the servers' own cores, and, in scale-out, how many read barriers (the feed position's
/// <c>HMGET</c>) Redis answered. One server against three only compares like with like when
/// these are alike; this line says where they were not.
/// </summary>
internal sealed class SchedulingMeter(IReadOnlyList<Process> servers, int[]? serverCores, IServer? redis)
{
    private (long WaitNs, long Slices, long Voluntary, long Involuntary) _before;
    private long _coresBusyBefore, _barriersBefore;
    private TimeSpan _serverCpuBefore;
    private long _started;

    public void Start()
    {
        _before = Tasks();
        _coresBusyBefore = CoresBusyTicks();
        _serverCpuBefore = ServerCpu();
        _barriersBefore = Barriers();
        _started = Stopwatch.GetTimestamp();
    }

    public string Stop(int requests)
    {
        var after = Tasks();
        var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        var n = (double)Math.Max(1, requests);
        var text = $"servers' threads: {(after.WaitNs - _before.WaitNs) / 1000.0 / n:0.0} µs a request waiting for a core, " +
            $"{(after.Slices - _before.Slices) / n:0.00} switches in a request " +
            $"({(after.Voluntary - _before.Voluntary) / n:0.00} woken, {(after.Involuntary - _before.Involuntary) / n:0.00} preempted)";
        if (serverCores is { Length: > 0 })
        {
            // USER_HZ ticks of the servers' cores, less what the servers themselves used there.
            var busy = (CoresBusyTicks() - _coresBusyBefore) / 100.0;
            var others = busy - (ServerCpu() - _serverCpuBefore).TotalSeconds;
            text += $"; others on the servers' cores {Math.Max(0, others) / seconds:0.00} of {serverCores.Length}";
        }
        if (redis is not null)
            text += $"; barrier reads a request {(Barriers() - _barriersBefore) / n:0.00}";
        return text;
    }

    private TimeSpan ServerCpu() => servers.Aggregate(TimeSpan.Zero, (sum, p) =>
    {
        p.Refresh();
        return p.HasExited ? sum : sum + p.TotalProcessorTime;
    });

    // Every thread's counters: /proc/PID itself shows only the main thread's.
    private (long WaitNs, long Slices, long Voluntary, long Involuntary) Tasks()
    {
        long wait = 0, slices = 0, voluntary = 0, involuntary = 0;
        foreach (var server in servers)
        {
            var folder = $"/proc/{server.Id}/task";
            if (!Directory.Exists(folder))
                continue;
            foreach (var task in Directory.EnumerateDirectories(folder))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                    wait += long.Parse(stat[1], CultureInfo.InvariantCulture);
                    slices += long.Parse(stat[2], CultureInfo.InvariantCulture);
                    foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                    {
                        if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                            voluntary += long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture);
                        else if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                            involuntary += long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture);
                    }
                }
                catch (IOException)
                {
                    // A thread that ended meanwhile.
                }
            }
        }
        return (wait, slices, voluntary, involuntary);
    }

    private long CoresBusyTicks()
    {
        if (serverCores is not { Length: > 0 })
            return 0;
        long busy = 0;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.StartsWith("cpu ", StringComparison.Ordinal))
                continue;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!serverCores.Contains(int.Parse(fields[0].AsSpan(3), CultureInfo.InvariantCulture)))
                continue;
            // user nice system idle iowait irq softirq steal: busy is all but idle, iowait and steal.
            for (var i = 1; i <= 7; i++)
            {
                if (i is not (4 or 5))
                    busy += long.Parse(fields[i], CultureInfo.InvariantCulture);
            }
        }
        return busy;
    }

    private long Barriers()
    {
        if (redis is null)
            return 0;
        var stats = redis.Info("commandstats").SelectMany(g => g).FirstOrDefault(p => p.Key == "cmdstat_hmget").Value;
        // calls=N,usec=...
        return stats is null ? 0 : long.Parse(stats.Split(',')[0]["calls=".Length..], CultureInfo.InvariantCulture);
    }
}
