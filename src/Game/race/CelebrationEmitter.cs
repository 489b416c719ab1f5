using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// A burst of confetti thrown up from one point when the race is won: the flakes rise, tumble,
/// drift down slowly and vanish. <see cref="Finish"/> plays every emitter under its particle parent.
/// </summary>
public sealed class CelebrationEmitter : Component
{
    public int flakesPerBurst = 70;
    public float lifetime = 4.5f;
    /// <summary>Spread of the throw: up 9 to 15 m/s, sideways up to this much.</summary>
    public float sideSpeed = 5f;
    public Color[] colors =
    [
        Color.FromHex("#FFD54F"), Color.FromHex("#E53935"), Color.White, Color.FromHex("#1E88E5"), Color.FromHex("#43A047"),
    ];

    /// <summary>Bursts played so far.</summary>
    public int playCount;

    readonly List<Flake> flakes = new();
    Material[]? materials;
    static readonly Mesh FlakeMesh = MakeFlake();

    sealed class Flake(SceneObject o, Vector3 velocity, Vector3 spin, float age)
    {
        public readonly SceneObject Object = o;
        public Vector3 Velocity = velocity;
        public readonly Vector3 Spin = spin;
        public float Age = age;
    }

    public void Play()
    {
        playCount++;
        materials ??= colors.Select(c => new Material(Shaders.Unlit, c) { Name = "Confetti", DoubleSided = true }).ToArray();
        var random = Runtime.Random;
        for (int i = 0; i < flakesPerBurst; i++)
        {
            var o = new SceneObject("Flake", Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = FlakeMesh;
            r.Material = materials[i % materials.Length];
            var velocity = new Vector3(random.Range(-sideSpeed, sideSpeed), random.Range(9f, 15f), random.Range(-sideSpeed, sideSpeed));
            var spin = new Vector3(random.Range(-9f, 9f), random.Range(-9f, 9f), random.Range(-9f, 9f));
            // Staggered ages, so the burst lasts a moment rather than popping at once.
            flakes.Add(new Flake(o, velocity, spin, -random.Range(0f, 0.35f)));
            o.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (flakes.Count == 0) return;
        float dt = Runtime.Clock.FrameDuration;
        for (int i = flakes.Count - 1; i >= 0; i--)
        {
            var f = flakes[i];
            f.Age += dt;
            if (f.Age < 0) continue;
            if (f.Age > lifetime)
            {
                SceneObject.Destroy(f.Object);
                flakes.RemoveAt(i);
                continue;
            }
            if (!f.Object.ActiveSelf) f.Object.SetActive(true);
            // Paper: gravity, and air that soon wins, so the flakes flutter down.
            f.Velocity += new Vector3(0, -9.81f, 0) * dt;
            f.Velocity *= MathF.Exp(-2.2f * dt);
            var t = f.Object.Transform;
            t.LocalPosition += f.Velocity * dt;
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(f.Spin.Y * dt, f.Spin.X * dt, f.Spin.Z * dt) * t.LocalRotation;
        }
    }

    static Mesh MakeFlake()
    {
        const float w = 0.14f, h = 0.09f;
        var mesh = new Mesh
        {
            Name = "Confetti flake",
            Vertices = [new(-w, 0, -h), new(-w, 0, h), new(w, 0, h), new(w, 0, -h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UVs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        return mesh;
    }
}
