using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Veltrano.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, with the type that crossed the
/// mark), counted by type while it is listening: enough to tell what a steady stream of small allocations
/// is made of. Only for looking into a frame that allocates; it allocates itself.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, int> _types = new(StringComparer.Ordinal);

    /// <summary>Samples count only while this is set (around the timed frames).</summary>
    public volatile bool Armed;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Armed || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload?[i] is string type) _types.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    public void Clear() => _types.Clear();

    public void Print(string title)
    {
        Console.WriteLine($"{title}: allocation samples by type");
        foreach (var (type, n) in _types.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {n,5}  {type}");
    }
}
