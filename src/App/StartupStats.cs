using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Raylib;
using Game.Content;

namespace App;

/// <summary>
/// The --startup-stats figures: how long the first visible frame took from the launch of the
/// process, how long the menu took to come up after the intro was left, the peak resident memory,
/// and what the C heap and the threads hold just before the exit. Taken on the window's thread as each frame is
/// shown; printed as one JSON line.
/// </summary>
sealed class StartupStats
{
    readonly Runtime runtime;
    readonly DateTime processStart = Process.GetCurrentProcess().StartTime;
    double firstFrameSeconds = -1, menuReadySeconds = -1, menuAtGameSeconds = -1;
    string? lastScene;
    long lastShown, introLeftAt;
    // Read about once a second while the window is up (the driver's memory is gone after it closes).
    NativeHeapUsage? heap;
    int threads = -1;
    long heapReadAt;

    public StartupStats(Runtime runtime, WindowHost host)
    {
        this.runtime = runtime;
        host.FrameShown += _ => OnFrameShown();
    }

    void OnFrameShown()
    {
        long now = Stopwatch.GetTimestamp();
        if (firstFrameSeconds < 0) firstFrameSeconds = (DateTime.Now - processStart).TotalSeconds;
        string scene = runtime.Scenes.ActiveScene.Name;
        // The intro's last frame read the click that left it (input is read as a frame is shown) and
        // built the menu; the menu is up once the next frame has been shown too.
        if (introLeftAt != 0 && menuReadySeconds < 0)
            menuReadySeconds = Stopwatch.GetElapsedTime(introLeftAt, now).TotalSeconds;
        if (lastScene == GameScenes.Start && scene == GameScenes.Menu)
        {
            introLeftAt = lastShown;
            menuAtGameSeconds = runtime.Clock.GameTime;
        }
        lastScene = scene;
        lastShown = now;
        if (heapReadAt == 0 || Stopwatch.GetElapsedTime(heapReadAt, now).TotalSeconds >= 1)
        {
            heapReadAt = now;
            heap = NativeHeapUsage.Read();
            threads = ThreadCount();
        }
    }

    public string Line() => JsonSerializer.Serialize(new
    {
        firstFrameSeconds = Math.Round(firstFrameSeconds, 4),
        menuReadySeconds = Math.Round(menuReadySeconds, 4),
        menuAtGameSeconds = Math.Round(menuAtGameSeconds, 3),
        peakRssMiB = PeakResidentMiB(),
        gcCollections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) },
        managedMiB = Math.Round(GC.GetTotalMemory(forceFullCollection: false) / 1048576.0, 1),
        // The C heap and the threads in the last second before the exit: what is in use against
        // what the heaps keep freed says whether tuning the allocator can take anything off.
        nativeHeapMiB = heap is { } used ? Math.Round(used.InUseBytes / 1048576.0, 1) : -1,
        nativeHeapFreeMiB = heap is { } kept ? Math.Round(kept.FreeBytes / 1048576.0, 1) : -1,
        threads,
    });

    /// <summary>The process's threads (the runtime's, the driver's rasterisers, the service's), or -1 where the system does not tell.</summary>
    static int ThreadCount()
    {
        try { return Directory.GetDirectories("/proc/self/task").Length; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    /// <summary>The process's high-water mark of resident memory (VmHWM), or -1 where the system does not tell.</summary>
    public static double PeakResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return Math.Round(long.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0, 1);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
