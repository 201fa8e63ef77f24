using System.Diagnostics.Tracing;

namespace Quenzel.Bench;

/// <summary>
/// Samples what the runtime allocates (one sample about every 100 KB, with its type) while it
/// listens, so the benchmark can name what steady frames still allocate.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    public bool Listening;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameAt < 0) return;
        var name = e.Payload[nameAt]?.ToString() ?? "?";
        long size = sizeAt >= 0 && e.Payload[sizeAt] is ulong u ? (long)u : 100_000;
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + size;
    }

    public void Print(string title)
    {
        lock (_bytes)
        {
            Console.WriteLine($"   {title}: " + string.Join(", ", _bytes.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key} ~{p.Value / 1024} KB")));
            _bytes.Clear();
        }
    }
}
