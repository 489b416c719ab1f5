using System.Diagnostics.Tracing;

/// <summary>
/// With --jit-log: the methods the runtime compiles once the measured frames have begun, with the
/// frame each came in, so that what a slow frame waited for can be named and warmed earlier.
/// </summary>
sealed class JitLog : EventListener
{
    const EventKeywords Jit = (EventKeywords)0x10;
    readonly List<(long Frame, int Thread, string Method)> compiled = new();
    public long Frame;
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName != "MethodJittingStarted_V1" || e.Payload is not { } p) return;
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
    }
}
