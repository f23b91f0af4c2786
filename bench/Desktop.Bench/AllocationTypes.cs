using System.Diagnostics.Tracing;

namespace Desktop.Bench;

/// <summary>
/// Which types the runtime's allocation ticks name (one tick per ~100 KB allocated), for finding what a frame
/// allocates; ticks of every thread count, so run nothing else meanwhile.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> bytes = new();
    private volatile bool on;

    public AllocationTypes() => on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }

    // Ticks name a closure class without its outer type; these are the candidates.
    private static string Owners(string type)
    {
        if (!type.StartsWith('<')) return "";
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is "Engine" or "Engine.Desktop")
            .SelectMany(a => a.GetTypes())
            .Where(t => t.Name == type && t.DeclaringType is not null)
            .Select(t => $"{t.DeclaringType!.Name}({string.Join(",", t.GetFields().Select(f => f.Name))})");
        return " in " + string.Join(" or ", owners);
    }

    public void Print(int frames)
    {
        on = false;
        lock (bytes)
        {
            foreach (var (type, b) in bytes.OrderByDescending(p => p.Value))
                Console.WriteLine($"  {type}: ~{b / (double)frames:0.0} bytes/frame{Owners(type)}");
        }
    }
}
