using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

/// <summary>The crowd's fades, with a real trigger volume and a body moved in and out of it.</summary>
public class AudienceSoundTests : AudioTest
{
    const float Step = 0.02f;
    static readonly Vector3 Inside = new(0, 1, 0), Outside = new(0, 1, 40);
    readonly AudienceSound crowd;
    readonly AudioSource source;
    readonly Rigidbody car;

    public AudienceSoundTests()
    {
        var stand = new SceneObject("Stand");
        var zone = stand.AddComponent<BoxCollider>();
        zone.size = new Vector3(10, 4, 10);
        zone.isTrigger = true;
        source = stand.AddComponent<AudioSource>();
        source.clip = Level("crowd", 1f, 2);
        source.loop = true;
        crowd = stand.AddComponent<AudienceSound>();

        var body = new SceneObject("Car");
        body.Transform.Position = Outside;
        body.AddComponent<BoxCollider>();
        car = body.AddComponent<Rigidbody>();
        car.useGravity = false;   // it stays where it is put
        host.Step(2, Step);
        capture.Clear();
    }

    /// <summary>The crowd's volume in each physics step from now, for some steps.</summary>
    float[] StepLevels(int steps)
    {
        double from = capture.Seconds;
        host.Step(steps, Step);
        return Enumerable.Range(0, steps).Select(i => capture.Rms(from + i * Step, Step)).ToArray();
    }

    void Drive(Vector3 to)
    {
        car.Teleport(to, Quaternion.Identity);
    }

    [Fact]
    public void A_car_passing_through_fades_the_crowd_in_to_a_quarter_and_out_to_a_stop()
    {
        Assert.Same(source, crowd.audioSource);
        Drive(Inside);
        var rising = StepLevels(16);
        Assert.True(source.isPlaying);
        // 0, 0.02, ... 0.24 a step apart; 0.25 itself is never set.
        Assert.Equal(0.24f, source.volume, 4);
        Assert.Equal(0.24f, rising[15], 3);
        for (int i = 2; i < 12; i++) Assert.InRange(rising[i] - rising[i - 1], 0.015f, 0.025f);

        Drive(Outside);
        var falling = StepLevels(16);
        Assert.InRange(falling[0], 0.23f, 0.25f);   // from 0.25 down a step at a time
        for (int i = 2; i < 11; i++) Assert.InRange(falling[i - 1] - falling[i], 0.015f, 0.025f);
        Assert.False(source.isPlaying);   // stopped once the fade reached 0, 0.26 s after leaving
        Assert.Equal(0f, falling[15]);
        int lastSound = Array.FindLastIndex(falling, l => l > 0);
        Assert.InRange(lastSound, 11, 13);
    }

    [Fact]
    public void Entering_during_the_fade_out_starts_again_from_silence_without_stopping()
    {
        Drive(Inside);
        host.Step(20, Step);
        Drive(Outside);
        host.Step(5, Step);
        Assert.InRange(source.volume, 0.12f, 0.2f);
        Drive(Inside);
        var levels = StepLevels(14);
        Assert.True(source.isPlaying);
        Assert.InRange(levels[1], 0.005f, 0.04f);   // back at the bottom of the fade, rising again
        Assert.True(levels[3] > levels[1] + 0.015f);
        Assert.Equal(0.24f, levels[13], 3);
    }

    [Fact]
    public void With_sound_off_the_crowd_never_fades_in()
    {
        Settings.soundON = false;
        Drive(Inside);
        host.Step(20, Step);
        Drive(Outside);
        host.Step(20, Step);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, capture.Peak(0, capture.Seconds));
    }
}
