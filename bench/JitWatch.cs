using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Tarvex.Bench;

/// <summary>
/// Records every method the JIT finishes compiling (runtime event source, JIT keyword), with its time
/// and thread, so a slow frame can be matched with the code compiled in it (`frame --jit`).
/// </summary>
internal sealed class JitWatch : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    private readonly ConcurrentQueue<(DateTime Time, long Thread, string Method)> _compiled = new();

    public IEnumerable<(DateTime Time, long Thread, string Method)> Between(DateTime from, DateTime to) =>
        _compiled.Where(c => c.Time >= from && c.Time <= to);

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }

        string ns = Payload(e, "MethodNamespace");
        string name = Payload(e, "MethodName");
        _compiled.Enqueue((e.TimeStamp, e.OSThreadId, $"{ns}::{name}"));
    }

    private static string Payload(EventWrittenEventArgs e, string field)
    {
        int i = e.PayloadNames!.IndexOf(field);
        return i >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
    }
}
