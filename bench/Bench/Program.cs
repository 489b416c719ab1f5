// Benchmarks by name: physics, audio [--in-order], race [--baseline APP_DLL_OR_FOLDER], verify, contest [--seeds N] [--from S] [--car K] [--verbose]; none runs all but contest.
using Bench.Physics;
using Bench.Audio;
using Bench.Race;
string which = args.Length > 0 ? args[0] : "all";
if (which is "physics" or "all") PhysicsBench.Run();
if (which is "audio" or "all") AudioBench.Run(sequential: args.Contains("--in-order"));
if (which is "race" or "all") RaceBench.Run(baseline: Text("--baseline"));
if (which is "verify" or "all") VerifyBench.Run();
// Census and contest run only when named; "all" leaves both out.
if (which is "census") CollisionCensus.Run(Option("--laps", 1));
if (which is "contest") ContestBench.Run(Option("--seeds", 10), Option("--from", 1), Option("--car", 0), args.Contains("--verbose"));
// A name added above must be added here too, or its benchmark would run and then still end with
// the usage text and exit code 2.
if (which is not ("physics" or "audio" or "race" or "verify" or "census" or "contest" or "all"))
{
    Console.Error.WriteLine("usage: Bench [physics | audio [--in-order] | race [--baseline APP_DLL_OR_FOLDER] | verify | census [--laps N] | contest [--seeds N] [--from S] [--car K] [--verbose]]");
    return 2;
}
return 0;

// Gives the argument after the name, or null if the name is missing or comes last.
string? Text(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// Falls back as well when the value is no whole number: "--laps x" gives 1.
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
