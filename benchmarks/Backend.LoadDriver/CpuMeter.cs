using System.Diagnostics;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// CPU used during a phase by the driver, the servers and Redis, in cores: shows which of them
/// runs out first (on a shared machine none may get all it asks for), and the servers' CPU per
/// request. With placed processes, each figure is followed by the cores it had.
/// </summary>
internal sealed class CpuMeter(IReadOnlyList<Process> servers, Process? redis, CpuPlacement? placement)
{
    private TimeSpan[] _before = [];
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
        double Cores(int i) => (after[i] - _before[i]).TotalSeconds / seconds;
        double PerRequest(int i) => (after[i] - _before[i]).TotalMicroseconds / Math.Max(1, requests);
        string Of(int[] cores) => placement is null ? "" : $" of {cores.Length}";
        var text = $"CPU in cores: driver {Cores(0):0.0}{Of(placement?.Driver ?? [])} ({PerRequest(0):0} µs/request), " +
            $"server(s) {Cores(1):0.0}{Of([.. placement?.Servers.Take(servers.Count).SelectMany(c => c) ?? []])} ({PerRequest(1):0} µs/request)";
        return redis is null ? text : text + $", Redis {Cores(2):0.00}{Of(placement?.Redis ?? [])} ({PerRequest(2):0.0} µs/request)";
    }

    private TimeSpan[] Sample()
    {
        static TimeSpan Of(Process process)
        {
            process.Refresh();
            return process.HasExited ? TimeSpan.Zero : process.TotalProcessorTime;
        }
        var serverTime = servers.Aggregate(TimeSpan.Zero, (sum, p) => sum + Of(p));
        return [Of(Process.GetCurrentProcess()), serverTime, redis is null ? TimeSpan.Zero : Of(redis)];
    }
}
