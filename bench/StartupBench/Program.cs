using StartupBench;

// Start-up figures of the windowed game, each the median of several launches, beside baselines
// launched the same way in the same run (interleaved, so a busy machine weighs on both alike):
//   first-frame   seconds from launch to the first visible frame
//   menu          seconds from the click that skips the intro to the menu shown and taking input
//   memory-menu   peak resident memory from launch through the whole intro into the menu
//   memory-race   peak resident memory of a training race of 8 cars started with --race
//                 (both memory figures come with lastRssMiB: the resident memory last read before the exit)
// --baseline APP_DLL_OR_FOLDER launches another build of the game in turn with this one, each
// scenario then also giving its median and the ratio to it.
// Baselines: "gc-defaults" is the game with the runtime's stock collector settings (environment
// variables override the game's own), "empty" an empty window of the game's host.
// Usage: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/StartupBench [scenario...] [--runs N] [--baseline APP_DLL_OR_FOLDER]
if (args is ["--empty-window"]) return EmptyWindow.Run();

int runs = 5;
string? baseline = null;
var scenarios = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) runs = n;
    else if (args[i] == "--baseline" && i + 1 < args.Length)
    {
        var path = Path.GetFullPath(args[++i]);
        baseline = Directory.Exists(path) ? Path.Combine(path, "App.dll") : path;
        if (!File.Exists(baseline))
        {
            Console.Error.WriteLine($"no App.dll at '{baseline}'");
            return 2;
        }
    }
    else if (args[i] is "first-frame" or "menu" or "memory-menu" or "memory-race") scenarios.Add(args[i]);
    else
    {
        Console.Error.WriteLine($"unknown argument '{args[i]}'");
        return 2;
    }
}
if (scenarios.Count == 0) scenarios.AddRange(["first-frame", "menu", "memory-menu", "memory-race"]);
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("needs a display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
    return 2;
}

using var launcher = new Launcher(baseline);
foreach (var scenario in scenarios)
{
    var result = scenario switch
    {
        "first-frame" => launcher.Measure(scenario, runs, "firstFrameSeconds", withEmpty: true, skipIntro: false, "--quit-after", "0.5"),
        "menu" => launcher.Measure(scenario, runs, "menuReadySeconds", withEmpty: false, skipIntro: true, "--quit-after", "3.5"),
        "memory-menu" => launcher.Measure(scenario, runs, "peakRssMiB", withEmpty: true, skipIntro: false, "--quit-after", "6"),
        _ => launcher.Measure(scenario, runs, "peakRssMiB", withEmpty: true, skipIntro: false, "--race", "--quit-after", "40"),
    };
    Console.WriteLine(result);
}
return 0;
