/*
 * Runs the window host on a scene that does nothing, in a temporary data folder named after the
 * process, and prints its figures as one JSON line. The exit code is the host's own.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Raylib;

namespace StartupBench;

/// <summary>
/// The baseline launch: the game's window host with an empty scene, shown for 30 frames. Prints
/// the same figures the game's --startup-stats does.
/// </summary>
static class EmptyWindow
{
    public static int Run()
    {
        // Counting from the process start includes the time the runtime needs before Run is
        // reached.
        var start = Process.GetCurrentProcess().StartTime;
        var dir = Path.Combine(Path.GetTempPath(), "startup-empty-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new DesktopPlatform(dir));
            runtime.Log.WriteToConsole = false;
            runtime.Scenes.Register("empty", _ => { });
            runtime.Scenes.LoadNow("empty");
            double firstFrame = -1;
            var host = new WindowHost();
            // The handler runs for each frame, and the negative start value lets only the first
            // one be recorded.
            host.FrameShown += _ => { if (firstFrame < 0) firstFrame = (DateTime.Now - start).TotalSeconds; };
            int code = host.Run(runtime, new WindowOptions { MaxFrames = 30 });
            Console.WriteLine(JsonSerializer.Serialize(new { firstFrameSeconds = firstFrame, peakRssMiB = PeakResidentMiB() }));
            return code;
        }
        finally
        {
            Runtime.ClearCurrent();
            Directory.Delete(dir, recursive: true);
        }
    }

    static double PeakResidentMiB()
    {
        // The kernel gives the peak in kB, so "VmHWM: 204800 kB" becomes 200.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
        return -1;
    }
}
