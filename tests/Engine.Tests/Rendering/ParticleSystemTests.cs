/*
 * Checks how a particle system emits, ages, colours, moves and removes its particles as a headless
 * host steps the clock. Tests create emitters through one helper with a fixed seed, long life and
 * no speed, then change only the settings under test. Most counts and positions follow from rate
 * times time, so the expected numbers can be worked out by hand. Host steps advance the emitters,
 * while Emit, Play and Clear show in the particle count at once.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Fixes the seed so runs repeat, and makes particles outlive the tests and stay where they are
    /// born. The setUp action runs last, so it can override any of these, and before the first host
    /// step.
    /// </summary>
    static ParticleSystem Emitter(string name = "emitter", Transform? parent = null, Action<ParticleSystem>? setUp = null)
    {
        var p = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        p.randomSeed = 3;
        p.lifetime = 100;
        p.startSpeed = 0;
        setUp?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Puts particle i into world coordinates with the emitter's present matrix, so local and world
    /// simulation spaces can be checked alike.
    /// </summary>
    static Vector3 World(ParticleSystem p, int i) => p.WorldPosition(p.Particles[i], p.Transform.LocalToWorld);

    [Theory]
    [InlineData(30f, 60, 500, 30)]
    [InlineData(10f, 60, 500, 10)]   // a sixth of a particle a frame still adds up to ten
    [InlineData(25f, 30, 500, 25)]
    [InlineData(7f, 144, 500, 7)]
    [InlineData(100f, 60, 40, 40)]   // the cap drops the rest
    public void The_rate_over_a_stepped_second_gives_that_many_particles(float rate, int fps, int max, int expected)
    {
        using var host = new HeadlessHost();
        var p = Emitter(setUp: e => { e.emissionRate = rate; e.maxParticles = max; });
        // As many frames as fit in a second, each 1/fps long. At rate 10 and 60 fps a frame earns
        // 10/60 of a particle, so the fraction must carry over between frames.
        host.Step(fps, 1f / fps);
        Assert.True(p.isPlaying);
        Assert.Equal(expected, p.particleCount);
    }

    [Fact]
    public void Play_fires_the_burst_once_Emit_works_stopped_and_a_one_shot_emitter_can_play_again()
    {
        using var host = new HeadlessHost();
        // Without playOnStart the step below must neither start the emitter nor fire the burst.
        var p = Emitter(setUp: e => { e.playOnStart = false; e.emissionRate = 0; e.burstCount = 12; e.looping = false; e.duration = 0.5f; });
        host.Step();
        Assert.False(p.isPlaying);
        Assert.Equal(0, p.particleCount);

        p.Emit(3);
        Assert.Equal(3, p.particleCount);
        p.Play();
        p.Play();   // already playing: no second burst
        // Three emitted by hand plus one burst of 12.
        Assert.Equal(15, p.particleCount);
        // Past the 0.5 s duration a non-looping emitter stops by itself, but its particles have a
        // life of 100 s and remain, so the next burst brings 15 to 27.
        host.StepSeconds(0.6f);
        Assert.False(p.isPlaying);
        p.Play();
        Assert.Equal(27, p.particleCount);

        // The same seed gives the same particles, so effects replay alike.
        var a = Emitter("a", setUp: e => { e.emissionRate = 0; e.burstCount = 20; e.startSpeed = new FloatRange(1, 5); e.shape = EmitterShape.Sphere; });
        var b = Emitter("b", setUp: e => { e.emissionRate = 0; e.burstCount = 20; e.startSpeed = new FloatRange(1, 5); e.shape = EmitterShape.Sphere; });
        host.Step(10);
        // Both emitters took seed 3 and the same steps, so speeds and directions must match
        // exactly, in the same order.
        Assert.Equal(a.Particles.ToArray().Select(q => q.Position), b.Particles.ToArray().Select(q => q.Position));
        Assert.True(a.Particles.ToArray().Select(q => q.Position).Distinct().Count() == 20, "particles of a burst start apart");
    }

    [Fact]
    public void Particles_live_between_the_lifetime_bounds()
    {
        using var host = new HeadlessHost();
        var p = Emitter(setUp: e => { e.emissionRate = 0; e.burstCount = 200; e.lifetime = new FloatRange(0.5f, 1.5f); });
        // At 0.45 s even the shortest life of 0.5 s is not over, so all 200 are still there.
        host.StepSeconds(0.45f);
        Assert.Equal(200, p.particleCount);
        host.StepSeconds(0.55f);
        // After a full second, the middle of the range 0.5 to 1.5, about half of the 200 should
        // remain; the wide band allows for random spread.
        Assert.InRange(p.particleCount, 60, 140);
        Assert.All(p.Particles.ToArray(), q => Assert.True(q.Age < q.Lifetime));
        // At 1.55 s even the longest life has ended.
        host.StepSeconds(0.55f);
        Assert.Equal(0, p.particleCount);
    }

    [Fact]
    public void Colour_and_size_follow_the_life_and_the_start_colour_taken_at_birth()
    {
        using var host = new HeadlessHost();
        var p = Emitter(setUp: e =>
        {
            e.emissionRate = 0;
            e.lifetime = 2;
            e.startSize = 0.4f;
            e.sizeOverLife = FloatCurve.Linear(1, 3);
            e.colorOverLife = new ColorGradient((0, Color.White), (1, Color.Blue));
            e.startColor = new Color(1, 1, 1, 0.5f);
        });
        p.Emit(1);
        // Age 1 of life 2 is halfway: the size factor is 2, so 0.4 becomes 0.8, and white to blue
        // gives (0.5, 0.5, 1) with the start colour's alpha of 0.5.
        host.StepSeconds(1f);
        // Changed after the first birth, so the older particle must keep its white tint and only
        // the newer one turns green.
        p.startColor = Color.Green;
        p.Emit(1);
        // Picked by age, so the test does not depend on the order in which particles are stored.
        var (older, newer) = p.Particles[0].Age > p.Particles[1].Age ? (p.Particles[0], p.Particles[1]) : (p.Particles[1], p.Particles[0]);

        AssertColor(new Color(0.5f, 0.5f, 1, 0.5f), p.ColorOf(older));
        Assert.Equal(0.8f, p.SizeOf(older), 3);
        AssertColor(Color.Green, p.ColorOf(newer));
        Assert.Equal(0.4f, p.SizeOf(newer), 3);
    }

    [Fact]
    public void Stop_lets_particles_live_out_while_Clear_removes_them_and_keeps_emitting()
    {
        using var host = new HeadlessHost();
        var p = Emitter(setUp: e => { e.emissionRate = 60; e.lifetime = 0.5f; });
        host.StepSeconds(0.25f);
        int live = p.particleCount;
        // 60 a second for 0.25 s is 15, with one either way for rounding at frame borders.
        Assert.InRange(live, 14, 16);

        p.Stop();
        host.StepSeconds(0.1f);
        Assert.False(p.isPlaying);
        Assert.True(p.particleCount > 0 && p.particleCount <= live, "stopped: no new ones, the old ones live on");
        // 0.6 s have now passed since Stop, longer than the 0.5 s life of the last particle born.
        host.StepSeconds(0.5f);
        Assert.Equal(0, p.particleCount);

        p.Play();
        host.StepSeconds(0.25f);
        p.Clear();
        Assert.Equal(0, p.particleCount);
        Assert.True(p.isPlaying);
        host.StepSeconds(0.1f);
        // Emission went on through Clear: 0.1 s at 60 a second is about 6 new particles.
        Assert.InRange(p.particleCount, 5, 7);
    }

    [Fact]
    public void Local_particles_ride_with_a_moving_parent_while_world_ones_stay_where_they_were_born()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("car");
        var local = Emitter("local", car.Transform, e => { e.emissionRate = 0; e.simulationSpace = SimulationSpace.Local; });
        var world = Emitter("world", car.Transform, e => { e.emissionRate = 0; e.simulationSpace = SimulationSpace.World; });
        local.Transform.LocalPosition = world.Transform.LocalPosition = new Vector3(0, 0, 1);
        local.Emit(1);
        world.Emit(1);

        car.Transform.Position = new Vector3(10, 0, 0);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.Step();
        // A quarter turn about Y takes the local offset +Z to +X, so the particle sits at 10 + 1
        // along X.
        AssertNear(new Vector3(11, 0, 0), World(local, 0));
        // The world particle keeps its birth place, taken before the car moved.
        AssertNear(new Vector3(0, 0, 1), World(world, 0));
    }

    [Fact]
    public void A_fast_emitter_in_world_space_leaves_an_even_stream_rather_than_clumps_per_frame()
    {
        using var host = new HeadlessHost();
        var p = Emitter(setUp: e => { e.emissionRate = 0; e.simulationSpace = SimulationSpace.World; });
        host.Step();   // starts at the origin
        // Ten births a frame while the emitter moves 1 m a frame: spread along the path they lie
        // 0.1 m apart, whereas births at the frame's end position would give gaps of 0 and 1 m.
        p.emissionRate = 600;
        for (int i = 1; i <= 6; i++)
        {
            p.Transform.Position = new Vector3(0, 0, i);   // 60 m/s
            host.Step();
        }
        // Sorted by Z, since only the spacing along the path matters and not the storage order.
        var zs = p.Particles.ToArray().Select(q => q.Position.Z).Order().ToArray();
        Assert.Equal(60, zs.Length);
        for (int i = 1; i < zs.Length; i++) Assert.InRange(zs[i] - zs[i - 1], 0.05f, 0.15f);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_everything_stops_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var p = Emitter(setUp: e => { e.emissionRate = 0; e.gravityModifier = 1; });
        p.Emit(1);
        host.StepSeconds(1f);
        Assert.InRange(World(p, 0).Y, -5.1f, -4.7f);   // about g/2 after a second

        // A rate is set while time stands still, so any emission or ageing by unscaled time would
        // show.
        p.emissionRate = 30;
        host.Clock.Scale = 0;
        var (before, age) = (World(p, 0), p.Particles[0].Age);
        host.StepSeconds(1f);
        Assert.Equal(1, p.particleCount);
        Assert.Equal(before, World(p, 0));
        Assert.Equal(age, p.Particles[0].Age);
        host.Clock.Scale = 1;
        host.StepSeconds(1f);
        // The one old particle plus 30 from one running second; the paused second must not be made
        // up for.
        Assert.Equal(31, p.particleCount);
    }

    static void AssertColor(Color want, Color got)
    {
        Assert.Equal(want.r, got.r, 3);
        Assert.Equal(want.g, got.g, 3);
        Assert.Equal(want.b, got.b, 3);
        Assert.Equal(want.a, got.a, 3);
    }

    static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-3f, $"expected {want}, got {got}");
}
