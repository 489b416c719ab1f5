namespace Engine;

/// <summary>
/// Runs the game with no window and a manual clock: each step is one frame of a chosen length,
/// with the same frame order as the window host. Used by tests, benchmarks and simulated races.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(string? dataFolder = null, int seed = 12345, bool captureLog = true)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
        OwnsDataFolder = dataFolder is null;
        Runtime = new Runtime(new PlatformServices(DataFolder), seed);
        Runtime.Log.Capture = captureLog;
        Runtime.Log.WriteToConsole = !captureLog;
    }

    public Runtime Runtime { get; }
    public string DataFolder { get; }
    bool OwnsDataFolder { get; }
    public InputState Input => Runtime.Input;
    public Clock Clock => Runtime.Clock;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> real seconds each.</summary>
    public void Step(int frames = 1, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or the time budget is spent; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 1f / 60f)
    {
        float spent = 0;
        while (!condition())
        {
            if (spent >= maxSeconds) return false;
            Runtime.RunFrame(frameSeconds);
            spent += frameSeconds;
        }
        return true;
    }

    /// <summary>Runs frames for a span of real seconds.</summary>
    public void StepSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        Step(frames, frameSeconds);
    }

    public void Dispose()
    {
        Runtime.ClearCurrent();
        if (OwnsDataFolder)
        {
            try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
