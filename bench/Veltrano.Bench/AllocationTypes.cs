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
    private const EventKeywords GcKeyword = (EventKeywords)0x1, JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentDictionary<string, int> _types = new(StringComparer.Ordinal);

    /// <summary>Samples count only while this is set (around the timed frames).</summary>
    public volatile bool Armed;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword | JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Armed || e.EventName is not { } name || e.PayloadNames == null) return;
        if (name.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
        {
            // code running for the first time while armed: which methods (their compiling may allocate on the thread)
            int ns = e.PayloadNames.IndexOf("MethodNamespace"), mn = e.PayloadNames.IndexOf("MethodName");
            if (ns >= 0 && mn >= 0) _jitted.AddOrUpdate($"{e.Payload?[ns]}.{e.Payload?[mn]}", 1, (_, n) => n + 1);
            return;
        }
        if (!name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload?[i] is string type) _types.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    private readonly ConcurrentDictionary<string, int> _jitted = new(StringComparer.Ordinal);

    public void Clear()
    {
        _types.Clear();
        _jitted.Clear();
    }

    public void Print(string title)
    {
        Console.WriteLine($"{title}: allocation samples by type");
        foreach (var (type, n) in _types.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {n,5}  {type}");
        if (_jitted.IsEmpty) return;
        Console.WriteLine($"{title}: methods compiled meanwhile (any thread)");
        foreach (var (method, _) in _jitted.OrderBy(kv => kv.Key, StringComparer.Ordinal).Take(60)) Console.WriteLine($"  {method}");
    }
}
