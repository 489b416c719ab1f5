using System.Numerics;
using Engine;
using Game.Core;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

/// <summary>Holds the car at a forward and a sideways speed every physics step, so its tyres slide by a chosen angle.</summary>
sealed class SlideDriver : Component
{
    public CarController? car;
    public float forward = 10, sideways, accel;

    protected override void OnPhysicsStep()
    {
        if (car?.m_Rigidbody is not { } body) return;
        body.velocity = car.Transform.Forward * forward + car.Transform.Right * sideways;
        body.angularVelocity = Vector3.Zero;
        car.Move(0, accel, 0);
    }
}

public class CarEffectsTests
{
    static GameManager Settings(bool sound)
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.serializableSettings.soundON = sound;
        return gm;
    }

    [Fact]
    public void The_engine_pitch_and_blend_follow_the_revs_hold_at_rest_and_the_sound_goes_beyond_500_units()
    {
        using var f = new CarFixture();
        Settings(sound: true);
        var rig = new SceneObject("Camera Rig");
        var lens = new SceneObject("Camera", rig.Transform);
        lens.AddComponent<Camera>();
        lens.Transform.Position = f.Car.Transform.Position + new Vector3(0, 2, -6);
        var engine = f.Car.GetComponent<CarAudio>()!;
        engine.CameraSwitch(rig);

        // Barely rolling: revs near 0 give the lowest pitch (1 × 0.25) and all of the low loop.
        f.Driver!.holdSpeed = 0.05f;
        f.Steps(5);
        Assert.True(engine.m_StartedSound);
        Assert.InRange(f.Car.Revs, 0f, 0.01f);
        Assert.Equal(0.25f, engine.m_LowAccel!.pitch, 2);
        Assert.Equal(engine.soundVolumeMultipler, engine.m_LowAccel.volume, 3);
        Assert.Equal(0f, engine.m_HighAccel!.volume, 2);

        // Past the top of first gear (the next upshift waits 2 s): the pitch stops at 6 × 0.25, all of the high loop.
        f.Driver.holdSpeed = 80 / 3.6f;
        f.Steps(5);
        Assert.True(f.Car.Revs > 1);
        Assert.Equal(1.5f, engine.m_HighAccel.pitch, 4);
        Assert.Equal(1.5f, engine.m_LowAccel.pitch, 4);
        Assert.Equal(0f, engine.m_LowAccel.volume);
        Assert.Equal(engine.soundVolumeMultipler, engine.m_HighAccel.volume, 2);

        // At rest the revs are not a number and the sound keeps its last setting.
        f.Driver.holdSpeed = 0;
        f.Steps(3);
        Assert.True(float.IsNaN(f.Car.Revs));
        Assert.Equal(1.5f, engine.m_HighAccel.pitch, 4);

        // Beyond 500 units from the camera the car has no engine sources; back within, new ones start somewhere in their loops.
        lens.Transform.Position = f.Car.Transform.Position + new Vector3(0, 0, -501);
        f.Steps(1);
        Assert.False(engine.m_StartedSound);
        Assert.Empty(f.Car.SceneObject.GetComponents<AudioSource>());
        lens.Transform.Position = f.Car.Transform.Position + new Vector3(0, 0, -499);
        f.Steps(1);
        var sources = f.Car.SceneObject.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        Assert.All(sources, s => Assert.True(s.isPlaying && s.loop && s.time > 0 && s.time < s.clip!.Length));
        Assert.All(sources, s => Assert.Equal((CarAudio.MinDistance, 500f), (s.minDistance, s.maxDistance)));
    }

    [Fact]
    public void Nitro_plays_its_start_once_fades_out_over_015_s_and_a_burn_begun_during_the_fade_keeps_its_sound()
    {
        using var f = new CarFixture();
        Settings(sound: true);
        var capture = AudioMixer.Of(f.Host.Runtime).StartCapture();
        var nitro = f.Car.nitroEffects!;
        // A flat level instead of the whoosh: one copy heard at 0.15 reads 0.075, two would read twice that.
        nitro.nitroStart = new AudioClip("level", Enumerable.Repeat(0.5f, AudioMixer.SampleRate * 3).ToArray(), AudioMixer.SampleRate);
        f.Driver!.holdSpeed = 20;
        double Now() => capture.Seconds;

        CrossPlatformInput.nitroKey = true;
        f.Steps(15);
        Assert.All(nitro.nitroParticles, p => Assert.True(p.isPlaying));
        Assert.True(nitro.actived);
        Assert.Equal(0.075f, capture.Rms(Now() - 0.1, 0.1), 3);

        CrossPlatformInput.nitroKey = false;
        double released = Now();
        f.Steps(4);
        Assert.InRange(capture.Rms(Now() - 0.02, 0.02), 0.01f, 0.06f);   // on its way down
        f.Steps(6);
        Assert.False(nitro.actived);
        Assert.Equal(0f, capture.Rms(Now() - 0.02, 0.02));
        Assert.InRange(Now() - released, 0.15, 0.22);
        Assert.All(nitro.nitroParticles, p => Assert.False(p.isPlaying));

        // Released and pressed again while the sound fades: the new burn is heard in full, not cut by the old fade.
        CrossPlatformInput.nitroKey = true;
        f.Steps(10);
        CrossPlatformInput.nitroKey = false;
        f.Steps(3);
        CrossPlatformInput.nitroKey = true;
        f.Steps(20);
        Assert.True(nitro.actived);
        Assert.Equal(0.075f, capture.Rms(Now() - 0.1, 0.1), 3);
    }

    [Fact]
    public void With_sound_off_the_flames_still_show_and_nitro_crashes_and_skids_stay_silent()
    {
        using var f = new CarFixture(withDriver: false);
        Settings(sound: false);
        var slide = f.Car.SceneObject.AddComponent<SlideDriver>();
        slide.car = f.Car;
        slide.sideways = 8;
        CrossPlatformInput.nitroKey = true;
        f.Steps(20);
        f.Car.HitSomething();
        f.Steps(1);
        Assert.All(f.Car.nitroEffects!.nitroParticles, p => Assert.True(p.isPlaying));
        Assert.Contains(f.Car.m_WheelEffects, w => w!.skidTrail is not null);
        Assert.DoesNotContain(f.Host.Runtime.FindObjectsOfType<AudioSource>(), s => s.isPlaying);
    }

    [Theory]
    [InlineData(2f, false)]   // about 0.2 rad: under the car's slip limit of 0.3
    [InlineData(6f, true)]    // about 0.54 rad
    public void Tyres_sliding_past_the_slip_limit_smoke_and_lay_marks_that_stay_10_s_after_the_slide(float sideways, bool skids)
    {
        using var f = new CarFixture(withDriver: false);
        Settings(sound: true);
        var slide = f.Car.SceneObject.AddComponent<SlideDriver>();
        slide.car = f.Car;
        slide.sideways = sideways;
        f.Steps(30);
        var wheels = f.Car.m_WheelEffects.Select(w => w!).ToList();
        var smoke = wheels[0].skidParticles!;
        Assert.Equal(skids, smoke.particleCount > 0);
        Assert.Equal(skids, wheels.Any(w => w.skidTrail is { pointCount: >= 2 }));
        Assert.Equal(skids, wheels.Count(w => w.PlayingAudio) == 1);   // one wheel's squeal at a time
        if (!skids) return;

        // The slide ends: no more smoke, the marks are left lying and the squeal stops.
        var marks = wheels.Select(w => w.skidTrail).OfType<SkidTrail>().ToList();
        slide.sideways = 0;
        f.Steps(100);
        Assert.Equal(0, smoke.particleCount);
        Assert.All(wheels, w => Assert.Null(w.skidTrail));
        Assert.All(wheels, w => Assert.False(w.PlayingAudio));
        var detached = f.Host.Runtime.FindByName(WheelEffects.DetachedTrailsName)!;
        Assert.All(marks, m => Assert.Equal(detached.Transform, m.Transform.Parent));
        f.Steps(450);   // 11 s after the slide
        Assert.All(marks, m => Assert.False(m.SceneObject.Alive()));
    }

    [Fact]
    public void An_opponent_lights_its_brake_lights_and_smokes_by_the_same_rules_without_a_squeal()
    {
        using var f = new CarFixture(player: false, withDriver: false);
        Settings(sound: true);
        var slide = f.Car.SceneObject.AddComponent<SlideDriver>();
        slide.car = f.Car;
        slide.sideways = 6;
        f.Steps(30);
        Assert.True(f.Car.m_WheelEffects[0]!.skidParticles!.particleCount > 0);
        Assert.All(f.Car.m_WheelEffects, w => Assert.False(w!.PlayingAudio));
        Assert.False(f.Car.carStopLight!.isOn);
        slide.accel = -0.5f;
        f.Steps(2);
        Assert.True(f.Car.carStopLight.isOn);
    }
}
