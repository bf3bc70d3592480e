using System.Diagnostics;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// CPU used during a phase by the driver, the servers, Redis and PostgreSQL, in cores: shows which of them
/// runs out first (on a shared machine none may get all it asks for), and the servers' CPU per
/// request, with the share of it spent in the kernel (on loopback, mostly TCP and waking the
/// other side's threads). With placed processes, each figure is followed by the cores it had.
/// </summary>
internal sealed class CpuMeter(IReadOnlyList<Process> servers, Process? redis, int? postmaster, CpuPlacement? placement)
{
    private (TimeSpan Total, TimeSpan Kernel)[] _before = [];
    private TimeSpan _postgresBefore;
    private long _started;

    public void Start()
    {
        _before = Sample();
        _postgresBefore = PostgresTime();
        _started = Stopwatch.GetTimestamp();
    }

    public string Stop(int requests)
    {
        var after = Sample();
        var postgres = PostgresTime() - _postgresBefore;
        var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        TimeSpan Used(int i) => after[i].Total - _before[i].Total;
        double Cores(int i) => Used(i).TotalSeconds / seconds;
        double PerRequest(int i) => Used(i).TotalMicroseconds / Math.Max(1, requests);
        string Kernel(int i) => $"{100.0 * (after[i].Kernel - _before[i].Kernel).Ticks / Math.Max(1, Used(i).Ticks):0} % kernel";
        string Of(int[] cores) => placement is null ? "" : $" of {cores.Length}";
        var text = $"CPU in cores: driver {Cores(0):0.0}{Of(placement?.Driver ?? [])} ({PerRequest(0):0} µs/request, {Kernel(0)}), " +
            $"server(s) {Cores(1):0.0}{Of([.. placement?.Servers.Take(servers.Count).SelectMany(c => c) ?? []])} ({PerRequest(1):0} µs/request, {Kernel(1)})";
        if (redis is not null)
            text += $", Redis {Cores(2):0.00}{Of(placement?.Redis ?? [])} ({PerRequest(2):0.0} µs/request)";
        if (postmaster is not null)
            text += $", PostgreSQL {postgres.TotalSeconds / seconds:0.00}{Of(placement?.Postgres ?? [])} ({postgres.TotalMicroseconds / Math.Max(1, requests):0.0} µs/request)";
        return text;
    }

    /// <summary>
    /// The postmaster's CPU and its children's: the live ones' own, the ended ones' as the
    /// postmaster's reaped children's (so a backend that ends during a phase is still counted).
    /// </summary>
    private TimeSpan PostgresTime()
    {
        if (postmaster is not { } pid)
            return TimeSpan.Zero;
        long ticks = Ticks(pid, withReaped: true);
        foreach (var child in CpuPlacement.ChildrenOf(pid))
            ticks += Ticks(child, withReaped: false);
        // /proc counts in the kernel's clock ticks, 100 a second on Linux.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private static long Ticks(int pid, bool withReaped)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // After the name in parentheses: the state, then utime, stime, cutime and cstime at 11-14.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var own = long.Parse(fields[11]) + long.Parse(fields[12]);
            return withReaped ? own + long.Parse(fields[13]) + long.Parse(fields[14]) : own;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The CPU all servers have used so far.</summary>
    public TimeSpan ServersTime() => Sample()[1].Total;

    private (TimeSpan Total, TimeSpan Kernel)[] Sample()
    {
        static (TimeSpan, TimeSpan) Of(Process process)
        {
            process.Refresh();
            return process.HasExited ? default : (process.TotalProcessorTime, process.PrivilegedProcessorTime);
        }
        var serverTime = servers.Select(Of).Aggregate((TimeSpan.Zero, TimeSpan.Zero), (sum, p) => (sum.Item1 + p.Item1, sum.Item2 + p.Item2));
        return [Of(Process.GetCurrentProcess()), serverTime, redis is null ? default : Of(redis)];
    }
}
