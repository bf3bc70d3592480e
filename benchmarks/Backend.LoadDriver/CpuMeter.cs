using System.Diagnostics;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// CPU used during a phase by the driver, the servers and Redis, in cores: shows which of them
/// runs out first (on a shared machine none may get all it asks for), and the servers' CPU per
/// request, with the share of it spent in the kernel (on loopback, mostly TCP and waking the
/// other side's threads). With placed processes, each figure is followed by the cores it had.
/// </summary>
internal sealed class CpuMeter(IReadOnlyList<Process> servers, Process? redis, CpuPlacement? placement)
{
    private (TimeSpan Total, TimeSpan Kernel)[] _before = [];
    private long _started;

    public void Start()
    {
        _before = Sample();
        _started = Stopwatch.GetTimestamp();
    }

    public string Stop(int requests)
    {
        var after = Sample();
        var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        TimeSpan Used(int i) => after[i].Total - _before[i].Total;
        double Cores(int i) => Used(i).TotalSeconds / seconds;
        double PerRequest(int i) => Used(i).TotalMicroseconds / Math.Max(1, requests);
        string Kernel(int i) => $"{100.0 * (after[i].Kernel - _before[i].Kernel).Ticks / Math.Max(1, Used(i).Ticks):0} % kernel";
        string Of(int[] cores) => placement is null ? "" : $" of {cores.Length}";
        var text = $"CPU in cores: driver {Cores(0):0.0}{Of(placement?.Driver ?? [])} ({PerRequest(0):0} µs/request, {Kernel(0)}), " +
            $"server(s) {Cores(1):0.0}{Of([.. placement?.Servers.Take(servers.Count).SelectMany(c => c) ?? []])} ({PerRequest(1):0} µs/request, {Kernel(1)})";
        return redis is null ? text : text + $", Redis {Cores(2):0.00}{Of(placement?.Redis ?? [])} ({PerRequest(2):0.0} µs/request)";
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
