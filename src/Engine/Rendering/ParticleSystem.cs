using System.Numerics;

namespace Engine;

public enum EmitterShape
{
    /// <summary>From the object's origin, within <see cref="ParticleSystem.coneAngle"/> of its forward axis.</summary>
    Point,
    /// <summary>From anywhere inside a ball of <see cref="ParticleSystem.radius"/>, flying outwards.</summary>
    Sphere,
    /// <summary>From anywhere inside a box of <see cref="ParticleSystem.boxSize"/>, within the cone of forward.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles ride along with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves on.</summary>
    World,
}

public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle; its position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Size at birth, before <see cref="ParticleSystem.sizeOverLife"/>.</summary>
    public float Size;
    /// <summary>The emitter's start colour when the particle was born.</summary>
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits and moves camera-facing particles (smoke, sparks, flames). The simulation runs every
/// frame on game time, so it stops while the game is paused and runs the same without a
/// window; a drawing host shows the particles as soft round quads in one draw per emitter.
/// Randomness comes from the emitter's own source, seeded from the runtime's on creation
/// unless <see cref="randomSeed"/> is set.
/// </summary>
public sealed class ParticleSystem : Component
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    Particle[] particles = new Particle[16];
    int count;
    RandomSource? random;
    bool playing;
    float playTime;
    double emitDebt;
    Vector3? lastEmitterPosition;

    /// <summary>Particles per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int burstCount { get; set; }
    /// <summary>When false the emitter stops by itself <see cref="duration"/> seconds after <see cref="Play"/>.</summary>
    public bool looping { get; set; } = true;
    public float duration { get; set; } = 1f;
    /// <summary>Starts playing before its first frame.</summary>
    public bool playOnStart { get; set; } = true;
    /// <summary>Emission beyond this many live particles is dropped.</summary>
    public int maxParticles { get; set; } = 500;

    public FloatRange lifetime { get; set; } = new(1f, 1f);
    /// <summary>Metres per second along the emission direction.</summary>
    public FloatRange startSpeed { get; set; } = new(1f, 1f);
    /// <summary>Side of the quad in metres at birth.</summary>
    public FloatRange startSize { get; set; } = new(0.5f, 0.5f);
    /// <summary>Multiplies every particle's colour over its life; taken at birth.</summary>
    public Color startColor { get; set; } = Color.White;
    /// <summary>Factor on the start size over the particle's life.</summary>
    public FloatCurve sizeOverLife { get; set; } = FloatCurve.Constant(1f);
    public ColorGradient colorOverLife { get; set; } = ColorGradient.Constant(Color.White);
    /// <summary>Share of <see cref="Gravity"/> the particles fall with; negative rises (smoke).</summary>
    public float gravityModifier { get; set; }
    /// <summary>Share of the velocity lost per second, for smoke that slows down.</summary>
    public float drag { get; set; }

    public EmitterShape shape { get; set; } = EmitterShape.Point;
    /// <summary>Half-angle in degrees around forward for <see cref="EmitterShape.Point"/> and <see cref="EmitterShape.Box"/>.</summary>
    public float coneAngle { get; set; } = 25f;
    public float radius { get; set; } = 0.5f;
    public Vector3 boxSize { get; set; } = Vector3.One;
    public SimulationSpace simulationSpace { get; set; } = SimulationSpace.Local;

    public ParticleBlend blend { get; set; } = ParticleBlend.Alpha;
    /// <summary>Picture of one particle; a soft round dot when not set.</summary>
    public Texture? texture { get; set; }

    /// <summary>Reseeds the emitter's random source, for repeatable effects.</summary>
    public int randomSeed { set => random = new RandomSource(value); }

    public bool isPlaying => playing;
    public int particleCount => count;
    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    RandomSource Random => random ??= new RandomSource(Runtime.Random.Range(0, int.MaxValue));

    protected override void OnCreated() => _ = Random;

    protected override void OnFirstActive()
    {
        if (playOnStart) Play();
    }

    /// <summary>Starts emitting and fires the burst; does nothing while already playing.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        playTime = 0;
        emitDebt = 0;
        lastEmitterPosition = null;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles go on until their lifetime ends.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle at once; playing or not stays as it was.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now from where the emitter stands, playing or not.</summary>
    public void Emit(int n)
    {
        var pose = Transform.LocalToWorld;
        for (int i = 0; i < n; i++) Spawn(pose, age: 0);
    }

    /// <summary>Where the particle is in the world, the emitter drawn at <paramref name="emitterToWorld"/>.</summary>
    public Vector3 WorldPosition(in Particle p, in Matrix4x4 emitterToWorld) =>
        simulationSpace == SimulationSpace.World ? p.Position : Vector3.Transform(p.Position, emitterToWorld);

    public Color ColorOf(in Particle p) => p.Color * colorOverLife.Evaluate(p.NormalizedAge);

    public float SizeOf(in Particle p) => p.Size * sizeOverLife.Evaluate(p.NormalizedAge);

    protected override void OnFrame() => Simulate(Runtime.Clock.FrameDuration);

    void Simulate(float dt)
    {
        if (dt <= 0) return;
        // Unseen particles are not made at all; only whether the emitter plays goes on as it would.
        if (Runtime.NothingDrawn)
        {
            if (playing && !looping && (playTime += dt) >= duration) playing = false;
            return;
        }
        var fall = Gravity * gravityModifier;
        if (simulationSpace == SimulationSpace.Local) fall = Transform.InverseTransformDirection(fall);
        float keep = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + fall * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (playing) EmitOverFrame(dt);
    }

    /// <summary>
    /// The frame's share of the rate, each particle born at its own moment within the frame and
    /// aged from there; in world space it starts where the emitter was at that moment, so a fast
    /// emitter leaves an even stream. Emitters on bodies follow the pose they are drawn at.
    /// </summary>
    void EmitOverFrame(float dt)
    {
        float emitting = dt;
        if (!looping)
        {
            emitting = MathF.Min(dt, MathF.Max(0, duration - playTime));
            playTime += dt;
            if (playTime >= duration) playing = false;
        }
        var pose = RenderPose.LocalToWorld(Transform);
        var now = pose.Translation;
        var before = lastEmitterPosition ?? now;
        lastEmitterPosition = now;
        if (emissionRate <= 0 || emitting <= 0) return;
        double debt = emitDebt + emissionRate * (double)emitting;
        int n = (int)Math.Floor(debt + 1e-6);
        for (int k = 1; k <= n; k++)
        {
            float born = (float)((k - emitDebt) / emissionRate);   // seconds into the frame
            float s = dt > 0 ? Math.Clamp(born / dt, 0, 1) : 1;
            var at = pose;
            at.Translation = Vector3.Lerp(before, now, s);
            Spawn(at, dt - born);
        }
        emitDebt = Math.Max(0, debt - n);
    }

    void Spawn(in Matrix4x4 emitterToWorld, float age)
    {
        if (count >= maxParticles || Runtime.NothingDrawn) return;
        var rng = Random;
        float life = lifetime.Sample(rng);
        if (age >= life) return;
        var (position, direction) = SampleShape(rng);
        var velocity = direction * startSpeed.Sample(rng);
        if (simulationSpace == SimulationSpace.World)
        {
            position = Vector3.Transform(position, emitterToWorld);
            velocity = Vector3.TransformNormal(velocity, emitterToWorld);
        }
        if (age > 0)
        {
            var fall = Gravity * gravityModifier;
            if (simulationSpace == SimulationSpace.Local) fall = Transform.InverseTransformDirection(fall);
            velocity += fall * age;
            position += velocity * age;
        }
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, count * 2), Math.Max(maxParticles, 16)));
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = age,
            Lifetime = life,
            Size = startSize.Sample(rng),
            Color = startColor,
        };
    }

    /// <summary>A birth place and unit direction in the emitter's local space.</summary>
    (Vector3 position, Vector3 direction) SampleShape(RandomSource rng)
    {
        switch (shape)
        {
            case EmitterShape.Sphere:
            {
                var d = RandomDirection(rng, 180f);
                return (d * radius * MathF.Cbrt(rng.Value), d);
            }
            case EmitterShape.Box:
            {
                var h = boxSize / 2;
                var p = new Vector3(rng.Range(-h.X, h.X), rng.Range(-h.Y, h.Y), rng.Range(-h.Z, h.Z));
                return (p, RandomDirection(rng, coneAngle));
            }
            default:
                return (Vector3.Zero, RandomDirection(rng, coneAngle));
        }
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> degrees of +Z, spread evenly over that cap.</summary>
    static Vector3 RandomDirection(RandomSource rng, float halfAngle)
    {
        float minCos = MathF.Cos(Math.Clamp(halfAngle, 0, 180) * MathUtil.Deg2Rad);
        float cos = rng.Range(minCos, 1f);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = rng.Range(0, MathF.Tau);
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    /// <summary>A sphere around every live particle in world space, for culling; null when there are none.</summary>
    public (Vector3 centre, float radius)? WorldBounds(in Matrix4x4 emitterToWorld)
    {
        if (count == 0) return null;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            min = Vector3.Min(min, particles[i].Position);
            max = Vector3.Max(max, particles[i].Position);
            size = MathF.Max(size, particles[i].Size);
        }
        var centre = (min + max) / 2;
        float r = (max - min).Length() / 2 + size * MathF.Max(1, sizeOverLife.Max);
        if (simulationSpace == SimulationSpace.World) return (centre, r);
        var m = emitterToWorld;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return (Vector3.Transform(centre, m), r * scale);
    }
}
