using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

/// <summary>
/// Per-frame figures for finding what the slow frames are: wall time, CPU of the main thread and of
/// the software driver's rasterising threads (from the scheduler's nanosecond counters), collections,
/// methods compiled, shaders compiled, uploads, physics steps, draws and vertices. Reads the counters
/// through file handles kept open, so that measuring allocates nothing itself.
/// </summary>
sealed class FrameLog
{
    public readonly record struct Row(long Frame, double WallMs, double MainMs, double RasterMs, int Gc0, int Gc1, int Gc2, int Jitted, double JitMs,
        int Shaders, int Textures, int Meshes, long Steps, int Draws, int Vertices, double SceneMs, double UiMs, long AllocBytes);

    readonly List<Row> rows = new();
    int mainFd = -1;
    readonly List<int> rasterFds = new();
    double lastJitMs;
    long lastAt, lastMain, lastRaster, lastSteps, lastAlloc;
    int lastGc0, lastGc1, lastGc2, lastJit, lastShaders, lastTextures, lastMeshes;
    bool started;

    /// <summary>Call once per frame at the same point of it; the figures are those since the last call.</summary>
    public void Mark(Runtime runtime, WindowHost? host)
    {
        if (mainFd < 0) OpenCounters();
        long now = Stopwatch.GetTimestamp(), main = Read(mainFd), raster = 0;
        foreach (int fd in rasterFds) raster += Read(fd);
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        // Methods the main thread compiled itself, and its time in the compiler (tier-up runs on a thread of its own).
        int jit = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double jitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        int shaders = ShaderProgram.Compiled, textures = host?.Renderer?.Textures.Uploads ?? 0, meshes = host?.Renderer?.Meshes.Uploads ?? 0;
        long steps = runtime.Clock.StepCount, alloc = GC.GetAllocatedBytesForCurrentThread();
        if (started)
        {
            var scene = host?.Renderer?.Scene;
            rows.Add(new Row(runtime.Clock.FrameCount, Stopwatch.GetElapsedTime(lastAt, now).TotalMilliseconds, (main - lastMain) / 1e6, (raster - lastRaster) / 1e6,
                gc0 - lastGc0, gc1 - lastGc1, gc2 - lastGc2, jit - lastJit, jitMs - lastJitMs, shaders - lastShaders, textures - lastTextures, meshes - lastMeshes,
                steps - lastSteps, scene?.LastDrawCalls ?? 0, scene?.LastVertices ?? 0, scene?.LastSceneMs ?? 0, host?.Renderer?.LastUiMs ?? 0, alloc - lastAlloc));
        }
        started = true;
        lastJitMs = jitMs;
        (lastAt, lastMain, lastRaster, lastGc0, lastGc1, lastGc2, lastJit) = (now, main, raster, gc0, gc1, gc2, jit);
        (lastShaders, lastTextures, lastMeshes, lastSteps, lastAlloc) = (shaders, textures, meshes, steps, alloc);
    }

    /// <summary>Prints the frames from <paramref name="fromFrame"/> on that took longer than <paramref name="overMs"/>, and what they had in them.</summary>
    public void PrintSlow(string scenario, long fromFrame, double overMs = 1000.0 / 60)
    {
        var measured = rows.Where(r => r.Frame >= fromFrame).ToList();
        var slow = measured.Where(r => r.WallMs > overMs).ToList();
        Console.WriteLine($"# {scenario}: {slow.Count} of {measured.Count} frames over {overMs:F1} ms; medians wall {Median(measured, r => r.WallMs):F2} main {Median(measured, r => r.MainMs):F2} raster {Median(measured, r => r.RasterMs):F2}");
        Console.WriteLine("#  frame   wall   main raster gc0/1/2 jit  jitMs shd tex msh stp draws  verts  scene    ui   alloc");
        foreach (var r in slow.OrderByDescending(r => r.WallMs).Take(40))
            Console.WriteLine($"# {r.Frame,6} {r.WallMs,6:F1} {r.MainMs,6:F1} {r.RasterMs,6:F1}  {r.Gc0}/{r.Gc1}/{r.Gc2} {r.Jitted,4} {r.JitMs,6:F1} {r.Shaders,3} {r.Textures,3} {r.Meshes,3} {r.Steps,3} {r.Draws,5} {r.Vertices,6} {r.SceneMs,6:F2} {r.UiMs,5:F2} {r.AllocBytes,7}");
        // What the slow frames had that the others had not, as shares.
        string Share(Func<Row, bool> has) => $"{slow.Count(has)}/{measured.Count(has)}";
        Console.WriteLine($"# slow/all with: gc {Share(r => r.Gc0 > 0)}, jit {Share(r => r.Jitted > 0)}, shader {Share(r => r.Shaders > 0)}, upload {Share(r => r.Textures + r.Meshes > 0)}, " +
                          $"2+ steps {Share(r => r.Steps >= 2)}, wall>2x cpu {Share(r => r.WallMs > 2 * Math.Max(r.MainMs, r.RasterMs / 8))}");
    }

    static double Median(List<Row> rows, Func<Row, double> f) => rows.Count == 0 ? 0 : rows.Select(f).Order().ElementAt(rows.Count / 2);

    void OpenCounters()
    {
        int pid = Environment.ProcessId;
        mainFd = Open($"/proc/{pid}/task/{pid}/schedstat");
        foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
            if (File.ReadAllText(Path.Combine(dir, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                rasterFds.Add(Open(Path.Combine(dir, "schedstat")));
    }

    // The first field of schedstat: nanoseconds the thread has run on a CPU.
    static unsafe long Read(int fd)
    {
        if (fd < 0) return 0;
        byte* buffer = stackalloc byte[96];
        long n = pread(fd, buffer, 95, 0);
        long value = 0;
        for (int i = 0; i < n && buffer[i] >= (byte)'0' && buffer[i] <= (byte)'9'; i++) value = value * 10 + (buffer[i] - '0');
        return value;
    }

    static int Open(string path) => open(path, 0);

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern unsafe long pread(int fd, byte* buffer, nint count, long offset);
}
