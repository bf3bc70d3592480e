using System.Diagnostics.Tracing;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// The runtime's own allocation samples (one about every 100 KB allocated), by type, while
/// <see cref="Recording"/> is on: which kinds of object a stretch of frames allocates.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _byType = new();

    public bool Recording { get; set; }
    public IReadOnlyDictionary<string, int> ByType => _byType;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 && e.Payload?[i] is string s ? s : "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }
}
