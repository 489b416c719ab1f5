/*
 * Feeds a headless host 600 uneven frames with the clock set to a quantum of 1/1024 s, and checks
 * that frame lengths come out as whole quanta while total game time keeps up with the time fed in.
 */
using Engine;

namespace Engine.Tests;

public class FrameQuantumTests
{
    [Fact]
    public void Quantised_frames_take_whole_quanta_lose_no_time_and_stand_still_while_paused()
    {
        using var host = new HeadlessHost();
        var clock = host.Clock;
        clock.FrameQuantum = 1f / 1024;
        var lengths = new HashSet<float>();
        double real = 0;
        for (int i = 0; i < 600; i++)
        {
            // A window's frames: about 1/60 s with jitter, and a hitch now and then.
            float delta = 1f / 60 + (i % 7 - 3) * 0.0004f + (i % 150 == 0 ? 0.05f : 0);
            host.Step(1, delta);
            real += delta;
            // Scaling by 1024 is exact in a float, so whole quanta can be compared without a
            // tolerance.
            float units = clock.FrameDuration * 1024;
            Assert.Equal(MathF.Round(units), units);
            lengths.Add(clock.FrameDuration);
        }
        Assert.InRange(clock.GameTime, real - 2.0 / 1024, real + 1.0 / 1024);
        Assert.True(lengths.Count <= 12, $"{lengths.Count} distinct frame lengths");

        clock.Scale = 0;
        host.Step(5, 1f / 60);
        Assert.Equal(0, clock.FrameDuration);
    }
}
