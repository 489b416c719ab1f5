/*
 * Checks how panels slide in and out, which caller they return to and when they are hidden.
 * PanelBench builds three animated panels, with A showing and B and C hidden, plus an overlay
 * without animation, and advances them with a fixed frame time so that positions can be
 * calculated. OpenRight brings a panel in from the right and records its caller, and CloseLeft
 * sends it back out and brings that caller in from the left. Tests read the horizontal position
 * and the active flag after a chosen number of frames, or after Settle once the motion is over.
 */
using System.Numerics;
using Engine;
using Game.Menu;

namespace Game.Tests.Menu;

/// <summary>Three sliding panels and an overlay on a 1280-unit canvas, stepped at 60 frames a second.</summary>
public sealed class PanelBench : IDisposable
{
    /// <summary>
    /// The slide covers Dt * 5, or 1/12, of the remaining distance in a step, so the expected
    /// positions in the tests depend on this value.
    /// </summary>
    public const float Dt = 1f / 60f;
    public readonly HeadlessHost Host;
    public readonly Panel A, B, C, Overlay;

    public PanelBench()
    {
        // Statics are reset before the host and the panels are created, so that a bench does not
        // start from what an earlier test left in them.
        Runtime.ResetStatics();
        Host = new HeadlessHost();
        var canvas = Engine.Ui.Canvas("Canvas", UiStyle.Default);
        Panel Make(string name, bool anim, bool active)
        {
            var p = Engine.Ui.Panel(canvas, name).Object.AddComponent<Panel>();
            p.anim = anim;
            p.SceneObject.SetActive(active);
            return p;
        }
        A = Make("A", true, true);
        B = Make("B", true, false);
        C = Make("C", true, false);
        Overlay = Make("Overlay", false, false);
        Host.Step(1, Dt);
    }

    public void Step(int frames = 1) => Host.Step(frames, Dt);
    /// <summary>
    /// 240 frames are four seconds. A slide across 1280 units is over after about 110 frames, so
    /// this leaves ample room.
    /// </summary>
    public void Settle() => Host.Step(240, Dt);

    public static float X(Panel p) => p.LocalPosition.X;
    public static bool Shown(Panel p) => p.SceneObject.ActiveSelf;

    public void Dispose() => Host.Dispose();
}

public class PanelTests
{
    [Fact]
    public void Forward_slide_follows_the_easing_frame_by_frame_and_stops_unsnapped_one_frame_after_arriving()
    {
        using var m = new PanelBench();
        m.B.OpenRight(m.A);
        // The share of the distance left after one step: 1 - 5/60 = 11/12. From 1280, B stands at
        // about 1173.3 after the first step and A at about -106.7.
        float k = 1 - PanelBench.Dt * 5;

        // The first step happens at once; then one step at the end of every frame.
        var seen = new List<(float b, float a)> { (PanelBench.X(m.B), PanelBench.X(m.A)) };
        // A is hidden when the slide ends, and that ends the loop. The sample taken in that last
        // frame repeats the position before it.
        while (PanelBench.Shown(m.A)) { m.Step(); seen.Add((PanelBench.X(m.B), PanelBench.X(m.A))); }

        // N steps, then one more frame in which the routine only notices it is done.
        int steps = seen.Count - 1;
        // Sample i was taken after i + 1 steps, because the first step had already run when sample
        // 0 was read.
        for (int i = 0; i < steps; i++)
        {
            Assert.Equal(1280 * MathF.Pow(k, i + 1), seen[i].b, 0.05);
            Assert.Equal(-1280 * (1 - MathF.Pow(k, i + 1)), seen[i].a, 0.05);
        }
        Assert.Equal(seen[^2], seen[^1]);
        // The last step started from within 0.1 of the target, the one before from farther away.
        Assert.True(1280 * MathF.Pow(k, steps - 1) <= 0.1f && 1280 * MathF.Pow(k, steps - 2) > 0.1f);
        // B rests where the last step left it, about 0.09 from the target, so tests of a resting
        // position need a range and not an exact zero.
        Assert.NotEqual(0, PanelBench.X(m.B));
        Assert.True(PanelBench.Shown(m.B));
        Assert.Same(m.A, m.B.CallerPanel);
    }

    /// <summary>
    /// The strings double as test names and as switch labels in Panel_navigation. An entry without
    /// a matching case ends in the ArgumentException there.
    /// </summary>
    public static TheoryData<string> EdgeCases => new()
    {
        "back chain walks back along the recorded callers",
        "opening with no caller keeps the previous caller",
        "going back from an overlay only hides it",
        "going back with no caller slides out and nothing slides in",
        "opening a panel that is sliding out cancels the slide-out",
        "opening from a hidden caller leaves it hidden",
        "going back from a hidden panel still reopens its caller",
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Panel_navigation(string edgeCase)
    {
        using var m = new PanelBench();
        var (a, b, c) = (m.A, m.B, m.C);
        switch (edgeCase)
        {
            case "back chain walks back along the recorded callers":
                b.OpenRight(a); m.Settle();
                c.OpenRight(b); m.Settle();
                c.CloseLeft();
                // Read before a frame has passed: the first step has already taken B from -1280 to
                // about -1173.3.
                Assert.Equal(-1280 * (1 - PanelBench.Dt * 5), PanelBench.X(b), 2);   // B enters from the left edge
                m.Settle();
                Assert.Equal((false, true, false), (PanelBench.Shown(a), PanelBench.Shown(b), PanelBench.Shown(c)));
                Assert.Same(a, b.CallerPanel);                                         // reopened with no caller
                b.CloseLeft(); m.Settle();
                Assert.Equal((true, false, false), (PanelBench.Shown(a), PanelBench.Shown(b), PanelBench.Shown(c)));
                // A comes in from the left and stops short of its target, so its resting position
                // is slightly negative or zero.
                Assert.InRange(PanelBench.X(a), -0.1f, 0);
                break;

            case "opening with no caller keeps the previous caller":
                b.OpenRight(a); m.Settle();
                // A null caller must not erase the recorded one, or the CloseLeft below would have
                // no panel to bring back.
                b.OpenRight(null); m.Settle();
                Assert.Same(a, b.CallerPanel);
                Assert.False(PanelBench.Shown(a));
                b.CloseLeft(); m.Settle();
                Assert.True(PanelBench.Shown(a));
                Assert.False(PanelBench.Shown(b));
                break;

            case "going back from an overlay only hides it":
                m.Overlay.Open(a);
                Assert.True(PanelBench.Shown(m.Overlay));
                Assert.Equal(0, PanelBench.X(m.Overlay));                               // no motion
                m.Overlay.CloseLeft();
                Assert.False(PanelBench.Shown(m.Overlay));
                // Gives a wrongly started slide five frames in which to move A away from zero.
                m.Step(5);
                Assert.Equal(0, PanelBench.X(a));                                       // the caller is not slid in
                Assert.True(PanelBench.Shown(a));
                break;

            case "going back with no caller slides out and nothing slides in":
                // B is activated directly and not through OpenRight, so it has no recorded caller
                // when it closes.
                b.SceneObject.SetActive(true);
                b.CloseLeft();
                m.Step(3);
                Assert.InRange(PanelBench.X(b), 1, 1279);                               // on its way to the right
                m.Settle();
                Assert.False(PanelBench.Shown(b));
                // Moving out stops within 0.1 of the edge just as moving in does, hence 1279.9 and
                // not 1280.
                Assert.True(PanelBench.X(b) > 1279.9f);
                Assert.Equal((true, false), (PanelBench.Shown(a), PanelBench.Shown(c)));
                Assert.Equal(0, PanelBench.X(a));
                break;

            case "opening a panel that is sliding out cancels the slide-out":
                b.OpenRight(a); m.Settle();
                b.CloseLeft();
                m.Step(10);
                Assert.True(b.IsSlidingOut);
                b.OpenRight(null);                                                       // jumps to the right edge
                Assert.Equal(1280 * (1 - PanelBench.Dt * 5), PanelBench.X(b), 2);
                // Settling runs past the time at which the first slide-out would have hidden B, so
                // a routine that was still alive would show up in the next check.
                m.Settle();
                Assert.True(PanelBench.Shown(b));
                Assert.InRange(PanelBench.X(b), 0, 0.1f);
                break;

            case "opening from a hidden caller leaves it hidden":
                a.SceneObject.SetActive(false);
                // The hidden caller must still be recorded for the way back, yet no slide may be
                // started on it; the log check below watches for that.
                b.OpenRight(a);
                m.Settle();
                Assert.False(PanelBench.Shown(a));
                Assert.True(PanelBench.Shown(b));
                Assert.Same(a, b.CallerPanel);
                Assert.DoesNotContain(m.Host.Runtime.Log.Captured, l => l.Message.Contains("Routine not started"));
                break;

            case "going back from a hidden panel still reopens its caller":
                b.OpenRight(a); m.Settle();
                // Both panels are hidden directly, so CloseLeft has to bring A back although B
                // itself is inactive.
                b.SceneObject.SetActive(false);
                a.SceneObject.SetActive(false);
                b.CloseLeft();
                m.Settle();
                Assert.False(PanelBench.Shown(b));
                Assert.True(PanelBench.Shown(a));
                break;

            default: throw new ArgumentException(edgeCase);
        }
    }

    [Fact]
    public void Back_button_and_banner_are_wired_when_the_panel_first_becomes_active()
    {
        using var m = new PanelBench();
        var node = Engine.Ui.Of(m.B.SceneObject, UiStyle.Default);
        // Both buttons are assigned while B is still inactive. They have to be in place before
        // OpenRight activates it for the first time, since that is when the clicks are connected.
        m.B.backButton = node.Button("WSTECZ", null).Place(Anchor.TopLeft, 10, 10, 200, 60).Get<Button>();
        m.B.vortanBanner = node.Button("", null).Place(Anchor.TopRight, -10, 10, 200, 60).Get<Button>();
        m.B.OpenRight(m.A);
        m.Settle();

        m.B.vortanBanner.Click();
        // Comparing the whole list also catches a click handler connected twice, which would open
        // the page two times.
        Assert.Equal(["https://sponsor.example/?utm_source=game&utm_medium=baner&utm_campaign=main"], m.Host.Runtime.Platform.OpenedUrls);
        m.B.backButton.Click();
        m.Settle();
        Assert.True(PanelBench.Shown(m.A));
        Assert.False(PanelBench.Shown(m.B));
    }
}
