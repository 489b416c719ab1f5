// Benchmarks by name: physics, audio [--in-order], race; none runs them all.
using Bench.Physics;
using Bench.Audio;
using Bench.Race;
string which = args.Length > 0 ? args[0] : "all";
if (which is "physics" or "all") PhysicsBench.Run();
if (which is "audio" or "all") AudioBench.Run(sequential: args.Contains("--in-order"));
if (which is "race" or "all") RaceBench.Run();
if (which is not ("physics" or "audio" or "race" or "all"))
{
    Console.Error.WriteLine("usage: Bench [physics | audio [--in-order] | race]");
    return 2;
}
return 0;
