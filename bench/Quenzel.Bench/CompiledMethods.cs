using System.Diagnostics.Tracing;

namespace Quenzel.Bench;

/// <summary>
/// Notes each method the compiler takes up while it listens, with the time it started, so the
/// benchmark's profile can name what a slow frame compiled.
/// </summary>
internal sealed class CompiledMethods : EventListener
{
    private readonly List<(DateTime At, string Name)> _methods = new();
    public bool Listening;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // the JIT keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Listening || e.EventName == null || !e.EventName.StartsWith("MethodJittingStarted") || e.Payload == null || e.PayloadNames == null) return;
        int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        lock (_methods) _methods.Add((e.TimeStamp.ToUniversalTime(), $"{e.Payload[ns]}.{e.Payload[name]}"));
    }

    /// <summary>The methods whose compilation started between the two times.</summary>
    public List<string> Between(DateTime from, DateTime to)
    {
        lock (_methods) return _methods.Where(m => m.At >= from && m.At <= to).Select(m => m.Name).ToList();
    }
}
