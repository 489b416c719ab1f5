using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Runs once, under a loading cover, the code that a race's first seconds would otherwise compile
/// in the frames where it is first needed: drawing particles of both blends and a skid trail,
/// bodies touching, parting and passing through a trigger, and ranking by a float key (the race's
/// positions). It all happens in a small scene of its own, on a runtime of its own with its own
/// random source, so the game's scene and its repeatable random numbers are left untouched.
/// </summary>
static class EffectsWarmUp
{
    static bool done;

    /// <summary>Does it the first time a scene with effects (a race) is under the cover: not in the intro's first frame, say.</summary>
    public static void Run(Runtime game, SceneRenderer renderer)
    {
        if (done || game.FindObjectOfType<ParticleSystem>() is null) return;
        done = true;
        var dir = Path.Combine(Path.GetTempPath(), "effects-warm-up-" + Guid.NewGuid().ToString("N"));
        var scratch = new Runtime(new PlatformServices(dir));
        scratch.Log.WriteToConsole = false;
        scratch.Platform.ScreenSize = game.Platform.ScreenSize;
        try
        {
            scratch.MakeCurrent();
            Build();
            for (int i = 0; i < 40; i++)
            {
                scratch.RunFrame(1 / 60f);
                if (i == 10) Trail!.AddPoint(new Vector3(0.5f, 0, 6), Vector3.UnitY, 0.3f, 1);
                // The boxes leave the ground and the trigger: contacts and overlaps end.
                if (i == 20)
                    foreach (var body in Boxes) body.Transform.Position += new Vector3(0, 20, 0);
            }
            renderer.Draw(scratch, warmUp: true);
            // Positions are ranked by how far each car has gone.
            _ = Enumerable.Range(0, 8).Select(i => new object()).OrderBy(o => (float)o.GetHashCode()).ToList();
        }
        finally
        {
            Trail = null;
            Boxes.Clear();
            game.MakeCurrent();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static SkidTrail? Trail;
    static readonly List<SceneObject> Boxes = new();

    static void Build()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        // Several emitters of each blend, so that sorting them goes through every step it has.
        for (int i = 0; i < 10; i++)
        {
            var blend = i % 2 == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            var emitter = new SceneObject("Emitter " + i);
            emitter.Transform.Position = new Vector3(i - 5, 0, 6 + i * 0.3f);
            var p = emitter.AddComponent<ParticleSystem>();
            p.randomSeed = 1;
            p.blend = blend;
            p.burstCount = 40;
            p.playOnStart = true;
        }
        Trail = new SceneObject("Trail").AddComponent<SkidTrail>();
        for (int i = 0; i < 8; i++) Trail.AddPoint(new Vector3(0, 0, 4 + i * 0.5f), Vector3.UnitY, 0.3f, 1);

        // Boxes resting on the ground inside a trigger, later lifted out of both.
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        ground.Transform.Position = new Vector3(0, -3, 0);
        var gate = new SceneObject("Gate");
        var trigger = gate.AddComponent<BoxCollider>();
        (trigger.size, trigger.isTrigger) = (new Vector3(30, 2, 30), true);
        gate.Transform.Position = new Vector3(0, -2, 0);
        for (int i = 0; i < 6; i++)
        {
            var box = new SceneObject("Box " + i);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            box.AddComponent<Rigidbody>();
            box.Transform.Position = new Vector3(i * 1.05f - 3, -2.02f, 0);
            Boxes.Add(box);
        }
    }
}
