/*
 * Runs one seeded headless race and takes the place of the engine's physics hook, so that each
 * step can be timed and the library's own counters read straight after it. Run builds the race,
 * prints what the collision tree holds, installs the hook, lets the session drive it to the end
 * and then prints the sums as averages per step. The Kind overloads turn shapes into readable
 * group names and find a shape's collider through the static owners field, so Run has to set that
 * field before it groups anything.
 */
using System.Diagnostics;
using Engine;
using Game.Race;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Bench.Physics;

/// <summary>
/// What the physics library works on during a headless race of 1 + 7 cars: the broad phase's
/// pairs per step by the kind of collider met, the contacts kept, and its time per stage.
/// </summary>
static class CollisionCensus
{
    public static void Run(int laps)
    {
        // Set before the race is built: nobody hears it, so no sound samples need making.
        Game.Content.Audio.SoundBank.StartOnFirstUse = false;
        var build = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: 1);
        var session = new RaceSession(host, laps: laps);
        build.Stop();
        var world = PhysicsWorld.Of(host.Runtime);
        var lib = world.World;
        owners = world;
        Console.WriteLine($"scene build {build.Elapsed.TotalMilliseconds:0} ms; tree proxies {lib.DynamicTree.Proxies.Count}");
        foreach (var (kind, n) in lib.DynamicTree.Proxies.OfType<RigidBodyShape>().GroupBy(Kind).Select(g => (g.Key, g.Count())).OrderByDescending(g => g.Item2))
            Console.WriteLine($"  {n,7} shapes  {kind}");

        // Last serves as the number of stages: it sizes the array, and an index cast back to the
        // enum gives the stage's name when printing.
        var worldTimes = new double[(int)World.Timings.Last];
        var treeTimes = new double[(int)DynamicTree.Timings.Last];
        var pairs = new Dictionary<string, long>();
        long steps = 0, contacts = 0, updated = 0;
        double first = -1, total = 0;
        var watch = new Stopwatch();
        // The hook stands in for the engine's world step, so it must call world.Step itself or
        // nothing would move.
        host.Runtime.PhysicsWorldStep = dt =>
        {
            watch.Restart();
            world.Step(dt);
            watch.Stop();
            // The first step is kept apart and returns before steps is raised, so neither the sums
            // nor the divisor of the averages include it.
            if (first < 0) { first = watch.Elapsed.TotalMilliseconds; return; }
            total += watch.Elapsed.TotalMilliseconds;
            steps++;
            for (int i = 0; i < worldTimes.Length; i++) worldTimes[i] += lib.DebugTimings[i];
            for (int i = 0; i < treeTimes.Length; i++) treeTimes[i] += lib.DynamicTree.DebugTimings[i];
            updated += lib.DynamicTree.UpdatedProxyCount;
            contacts += lib.RawData.ActiveContacts.Length;
            // Listing the overlaps is done on one step in ten, outside the timed part, and each
            // pair found counts as 10. Over 100 steps a pair present in all 10 samples adds up to
            // 100 and prints as 1.0 per step.
            if (steps % 10 == 0)
                lib.DynamicTree.EnumerateOverlaps((a, b) =>
                {
                    // Sorting the two names gives "a x b" and "b x a" the same key.
                    string key = string.Join(" x ", new[] { Kind(a), Kind(b) }.Order());
                    pairs[key] = pairs.GetValueOrDefault(key) + 10;
                }, false);
        };
        session.Run();
        Console.WriteLine($"first step {first:0.0} ms; then {steps} steps of {total * 1000 / steps:0} us on average (engine step, wheels included)");
        Console.WriteLine($"pair set (slots, entries) at the end: {lib.DynamicTree.HashSetInfo}; bodies {lib.RigidBodies.Count}, islands {lib.Islands.Count}");
        Console.WriteLine($"per step: {contacts / (double)steps:0.0} contacts kept, {updated / (double)steps:0.0} proxies updated");
        Console.WriteLine("library stages, us per step:");
        for (int i = 0; i < worldTimes.Length; i++) Console.WriteLine($"  {(World.Timings)i,-20} {worldTimes[i] * 1000 / steps,7:0.0}");
        for (int i = 0; i < treeTimes.Length; i++) Console.WriteLine($"  tree {(DynamicTree.Timings)i,-15} {treeTimes[i] * 1000 / steps,7:0.0}");
        Console.WriteLine("broad-phase pairs per step (a trigger pair by an overlap test, the others by the contact search):");
        foreach (var (key, n) in pairs.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n / (double)steps,8:0.0}  {key}");
    }

    static string Kind(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s ? Kind(s) : proxy.GetType().Name;

    static PhysicsWorld? owners;

    /// <summary>
    /// A body tagged with an engine Rigidbody counts as a car; other shapes are named after their
    /// collider's scene object, and those without a collider become "other".
    /// </summary>
    static string Kind(RigidBodyShape s)
    {
        var shape = s is TransformedShape t ? t.OriginalShape.GetType().Name : s.GetType().Name;
        if (s.RigidBody.Tag is Rigidbody) return $"car {shape}";
        return owners?.ColliderOf(s) is { } c ? $"{Trimmed(c.SceneObject.Name)} ({(c.isTrigger ? "trigger" : shape)})" : "other";
    }

    // "MapEdge 012" and "Walls collision 3" count as one kind each.
    static string Trimmed(string name) => name.TrimEnd("0123456789 ".ToCharArray());
}
