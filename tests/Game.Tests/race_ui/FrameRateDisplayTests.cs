/*
 * Drives the frame rate display through a headless host, with simulated frame lengths, so the
 * expected rates are exact and not measured on the machine running the test. One key press opens
 * the box, two stretches of frames check its text, and a second press closes it.
 */
using Engine;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

public class FrameRateDisplayTests : IDisposable
{
    readonly HeadlessHost host;

    public FrameRateDisplayTests()
    {
        Runtime.ResetStatics();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.ResetStatics();
    }

    [Fact]
    public void The_debug_key_shows_the_average_frame_rate_of_each_half_second_and_hides_it_again()
    {
        var display = new SceneObject("Frame Rate Display").AddComponent<FrameRateDisplay>();
        host.Step(1);
        var box = display.Box!;
        Assert.False(box.ActiveSelf);

        host.Input.SetKey(FrameRateDisplay.ToggleKey, true);
        host.Step(1);
        // Released before the next frames, so the later key-down counts as a new press.
        host.Input.SetKey(FrameRateDisplay.ToggleKey, false);
        Assert.True(box.ActiveSelf);
        // A second of 1/50 s frames, then one of 1/100 s frames: each half-second window shows its own average.
        host.Step(50, 1f / 50f);
        Assert.Equal("50 kl./s · 20,0 ms", display.Text);
        host.Step(100, 1f / 100f);
        Assert.Equal("100 kl./s · 10,0 ms", display.Text);

        host.Input.SetKey(FrameRateDisplay.ToggleKey, true);
        host.Step(1);
        Assert.False(box.ActiveSelf);
    }
}
