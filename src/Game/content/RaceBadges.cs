using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.Geometry;
using Game.Content.Track;
using Game.Menu;

namespace Game.Content;

/// <summary>
/// The badges of a ranked race: the controller that places them on the circuit's badge spots,
/// the badge itself (a spinning golden coin with a star on each face inside a trigger sphere)
/// and the chime of a collected badge.
/// </summary>
public static class RaceBadges
{
    /// <summary>Radius of the volume a car drives through to collect a badge, metres.</summary>
    public const float PickupRadius = 1.6f;
    const float CoinRadius = 0.75f, CoinThickness = 0.14f;

    static readonly Lazy<AudioClip> chime = new(() => new AudioClip("badge chime", Chime(), Rate), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Mesh> coin = new(CoinMesh, LazyThreadSafetyMode.ExecutionAndPublication);

    const int Rate = 48000;

    public static BadgeController Build(Circuit circuit)
    {
        var o = new SceneObject("BadgeController", circuit.Root.Transform);
        var controller = o.AddComponent<BadgeController>();
        controller._badgesParent = new SceneObject("Badges", o.Transform).Transform;
        controller._pointParent = circuit.BadgeSpots;
        controller._badgeTemplate = MakeBadge;
        var sound = o.AddComponent<AudioSource>();
        sound.spatialBlend = 0;
        sound.volume = 0.8f;
        controller.collectSound = sound;
        controller.collectClip = chime.Value;
        return controller;
    }

    static readonly Material gold = new(Shaders.Lit, Color.FromHex("#FFC93C")) { Name = "Badge gold" };
    static readonly Material star = new(Shaders.Unlit, Color.FromHex("#FFF6D0")) { Name = "Badge star" };

    /// <summary>One badge under <paramref name="parent"/>: a trigger sphere holding the spinning coin.</summary>
    public static SceneObject MakeBadge(Transform parent)
    {
        var root = new SceneObject("Badge", parent);
        var volume = root.AddComponent<SphereCollider>();
        volume.radius = PickupRadius;
        volume.isTrigger = true;
        // The model's forward axis points up, so turning it about that axis spins the coin like a top.
        var model = new SceneObject("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = coin.Value;
        renderer.Materials = [gold, star];
        var badge = root.AddComponent<Badge>();
        badge._badgeObject = model.Transform;
        badge._speed = 150f;
        return root;
    }

    /// <summary>The coin in the model's frame: faces across the X axis, the spin axis (Z) in its plane.</summary>
    static Mesh CoinMesh()
    {
        var mb = new MeshBuilder(2);
        mb.SubMesh = 0;
        mb.Cylinder(new Vector3(-CoinThickness / 2, 0, 0), new Vector3(CoinThickness / 2, 0, 0), CoinRadius, CoinRadius, 32);
        mb.SubMesh = 1;
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = new Vector3(side * (CoinThickness / 2 + 0.004f), 0, 0);
            var points = new Vector3[10];
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.PI / 5 + MathF.PI / 2, r = i % 2 == 0 ? CoinRadius * 0.72f : CoinRadius * 0.3f;
                points[i] = centre + new Vector3(0, MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            for (int i = 0; i < 10; i++)
                mb.OrientedTriangle(centre, points[i], points[(i + 1) % 10], new Vector3(side, 0, 0));
        }
        return mb.ToMeshes("Badge coin")[0];
    }

    /// <summary>Two quick bell notes, a fifth apart, rising: the sound of a collected badge.</summary>
    static float[] Chime()
    {
        int frames = (int)(0.55f * Rate);
        var output = new float[frames];
        (float at, float hz)[] notes = [(0f, 1318.5f), (0.09f, 1975.5f)];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate, v = 0;
            foreach (var (at, hz) in notes)
            {
                float u = t - at;
                if (u < 0) continue;
                float attack = MathF.Min(1, u / 0.002f);
                v += attack * (MathF.Sin(2 * MathF.PI * hz * u) * MathF.Exp(-u / 0.18f) + 0.3f * MathF.Sin(2 * MathF.PI * hz * 2.01f * u) * MathF.Exp(-u / 0.07f));
            }
            output[i] = v;
        }
        SynthBuffer.FadeEdges(output, 1, Rate);
        SynthBuffer.Normalize(output, 0.7f);
        return output;
    }
}
