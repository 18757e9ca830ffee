using System.Diagnostics.Tracing;

namespace Velmora.Bench;

/// <summary>
/// Listens to the runtime's allocation ticks (one per ~100 KB allocated) and counts them by the
/// type that tipped the tick over, so a bench can say what keeps allocating.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> bytes = [];
    private bool on;

    public void Begin() => on = true;

    public void End() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + 100_000;
    }

    public IEnumerable<(string Type, long Bytes)> Worst(int count)
    {
        lock (bytes) return bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value)).ToList();
    }
}
