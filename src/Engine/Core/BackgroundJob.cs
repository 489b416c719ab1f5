namespace Engine;

/// <summary>
/// Work that would stall a frame (encoding or decoding a large picture, writing a file) run on a
/// worker thread. A routine polls <see cref="IsDone"/> once per frame, as it polls a web request;
/// the work must not touch the scene.
/// </summary>
public sealed class BackgroundJob<T>
{
    volatile bool done;

    BackgroundJob() { }

    /// <summary>Starts the work at once on the thread pool.</summary>
    public static BackgroundJob<T> Run(Func<T> work)
    {
        var job = new BackgroundJob<T>();
        _ = Task.Run(() =>
        {
            try { job.Result = work(); }
            catch (Exception e) { job.Error = e; }
            job.done = true;
        });
        return job;
    }

    /// <summary>Set last, after <see cref="Result"/> or <see cref="Error"/>.</summary>
    public bool IsDone => done;
    /// <summary>What the work returned; default when it failed or is still running.</summary>
    public T? Result { get; private set; }
    /// <summary>What the work threw, if it did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Blocks until the work ends; for tests and tools, never for a frame.</summary>
    public bool WaitForCompletion(TimeSpan limit) => SpinWait.SpinUntil(() => done, limit);
}
