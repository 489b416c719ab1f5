using System.Diagnostics.Tracing;

/// <summary>
/// With --jit-log: the methods the runtime compiles once the measured frames have begun, with the
/// frame each came in, so that what a slow frame waited for can be named and warmed earlier; and
/// the types the main thread allocates (the runtime's sample of about one per 100 KB), by count.
/// </summary>
sealed class JitLog : EventListener
{
    const EventKeywords Jit = (EventKeywords)0x10, Gc = (EventKeywords)0x1;
    readonly Dictionary<string, int> allocated = new();
    readonly List<(long Frame, int Thread, string Method)> compiled = new();
    public long Frame;
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit | Gc);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording) return;
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.OSThreadId == Environment.ProcessId)
        {
            string type = Field(e, "TypeName");
            lock (allocated) allocated[type] = allocated.GetValueOrDefault(type) + 1;
            return;
        }
        if (e.EventName != "MethodJittingStarted_V1") return;
        string ns = Field(e, "MethodNamespace"), name = Field(e, "MethodName");
        lock (compiled) compiled.Add((Frame, (int)e.OSThreadId, ns + "::" + name));
    }

    static string Field(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 && e.Payload![i] is string s ? s : "";
    }

    public void Print(int mainThread)
    {
        lock (compiled)
            foreach (var (frame, thread, method) in compiled)
                Console.WriteLine($"# jit frame {frame,5} {(thread == mainThread ? "main" : "bg  ")} {method}");
        lock (allocated)
            foreach (var (type, count) in allocated.OrderByDescending(a => a.Value).Take(25))
                Console.WriteLine($"# alloc samples {count,5} {type}");
    }
}
