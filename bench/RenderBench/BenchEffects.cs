/*
 * Builds a fixed load of car effects, scaled by particles per emitter and points per trail. Add
 * runs once: each car gets a body without a mesh, Flame and Smoke hang emitters on it through
 * Emitter, and Trail lays complete skid trails in the world. After that Circling moves the body
 * and its emitters each frame, while the trails get no more points.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A race's worth of car effects: per car two additive nitro flames riding on the car and four
/// tyre-smoke emitters leaving world-space puffs, each holding about <c>particles</c> live
/// particles, plus four skid trails of <c>trailPoints</c> points. The cars drive in circles.
/// </summary>
static class BenchEffects
{
    /// <summary>
    /// Add spells the emitter count out as 2 flames and 4 smokes, and the headless run reports
    /// EmittersPerCar, so change them together.
    /// </summary>
    public const int Cars = 8, EmittersPerCar = 6, TrailsPerCar = 4;

    sealed class Circling : Component
    {
        public Vector3 Centre;
        public float Radius, Speed, Angle;
        protected override void OnFrame()
        {
            // Speed over radius is the turn rate: 30 / 6 = 5 radians a second, about 0.083 in a
            // 1/60 s frame.
            Angle += Speed / Radius * Runtime.Clock.FrameDuration;
            Transform.Position = Centre + new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Radius;
            // At angle a the car heads along (cos a, 0, -sin a); the extra quarter turn points
            // local +Z that way.
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle + MathF.PI / 2);
        }
    }

    public static void Add(Func<int, Vector3> carPosition, int particles, int trailPoints)
    {
        for (int car = 0; car < Cars; car++)
        {
            var body = new SceneObject("effects car " + car);
            var circling = body.AddComponent<Circling>();
            (circling.Centre, circling.Radius, circling.Speed, circling.Angle) = (carPosition(car), 6f, 30f, car * 0.7f);
            // Flames take seeds car * 10 + 0 and 1, smokes + 2 to + 5, so no two emitters share
            // one.
            for (int k = 0; k < (particles > 0 ? 2 : 0); k++) Flame(body.Transform, new Vector3(k == 0 ? -0.4f : 0.4f, 0.3f, -2.1f), particles, car * 10 + k);
            for (int k = 0; k < (particles > 0 ? 4 : 0); k++) Smoke(body.Transform, new Vector3(k % 2 == 0 ? -0.8f : 0.8f, -0.5f, k < 2 ? 1.3f : -1.3f), particles, car * 10 + 2 + k);
            for (int k = 0; k < (trailPoints > 1 ? TrailsPerCar : 0); k++) Trail(carPosition(car) + new Vector3(k * 0.5f - 0.75f, -0.58f, 0), trailPoints);
        }
    }

    static void Flame(Transform car, Vector3 at, int particles, int seed)
    {
        var p = Emitter("nitro", car, at, particles, 0.25f, seed);
        p.blend = ParticleBlend.Additive;
        p.simulationSpace = SimulationSpace.Local;
        p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        p.startSpeed = new FloatRange(6, 9);
        p.coneAngle = 8;
        p.startSize = new FloatRange(0.25f, 0.4f);
        p.sizeOverLife = FloatCurve.Linear(1, 0.2f);
        p.colorOverLife = new ColorGradient((0, new Color(1, 1, 1)), (0.3f, new Color(1, 0.55f, 0.1f)), (1, new Color(0.6f, 0.1f, 0.8f, 0)));
        p.startColor = new Color(0.4f, 0.7f, 1f);
    }

    static void Smoke(Transform car, Vector3 at, int particles, int seed)
    {
        var p = Emitter("tyre smoke", car, at, particles, 1.6f, seed);
        p.simulationSpace = SimulationSpace.World;
        p.shape = EmitterShape.Sphere;
        p.radius = 0.2f;
        p.startSpeed = new FloatRange(0.2f, 0.8f);
        p.gravityModifier = -0.05f;
        p.drag = 0.8f;
        p.startSize = new FloatRange(0.5f, 0.8f);
        p.sizeOverLife = FloatCurve.Linear(1, 3);
        p.colorOverLife = ColorGradient.FadeOut(new Color(0.85f, 0.85f, 0.85f, 0.5f));
    }

    static ParticleSystem Emitter(string name, Transform car, Vector3 at, int particles, float life, int seed)
    {
        var o = new SceneObject(name, car);
        o.Transform.LocalPosition = at;
        var p = o.AddComponent<ParticleSystem>();
        p.randomSeed = seed;
        p.lifetime = new FloatRange(life * 0.8f, life * 1.2f);
        // Lifetimes average life, so 40 / 0.25 = 160 particles a second keep about 40 alive. Even
        // the longest lifetime needs only about 48, below the cap of 80.
        p.emissionRate = particles / life;
        p.maxParticles = particles * 2;
        return p;
    }

    static void Trail(Vector3 start, int points)
    {
        var t = new SceneObject("skid trail").AddComponent<SkidTrail>();
        t.maxPoints = points;
        // Far longer than a run, so no point expires and the load stays constant.
        t.lifetime = 1e6f;
        for (int i = 0; i < points; i++)
        {
            float a = i * 0.05f;
            // A point a physics step at 25 m/s.
            t.AddPoint(start + new Vector3(MathF.Sin(a) * 8, 0, i * 0.5f), Vector3.UnitY, 0.25f, 0.6f + 0.4f * MathF.Sin(i * 0.1f));
            // Breaks the strip after every 97th point: 120 points give pieces of 97 and 23.
            if (i % 97 == 96) t.EndSegment();
        }
    }
}
