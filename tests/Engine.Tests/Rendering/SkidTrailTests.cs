/*
 * Checks which points a skid trail keeps, how they fade and where its strips begin. Points are
 * added in order and read back by index, with 0 the oldest. The trail drops points when it is over
 * its limit or when they outlive their lifetime, and the oldest one left must then start a strip,
 * because the point it was joined to is gone.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class SkidTrailTests
{
    static SkidTrail Trail(Action<SkidTrail>? setUp = null)
    {
        var t = new SceneObject("trail").AddComponent<SkidTrail>();
        setUp?.Invoke(t);
        return t;
    }

    /// <summary>
    /// Lays points 1 m apart along Z, from inclusive and to exclusive, and requires each to be
    /// accepted, so the trail's minimum distance must allow that spacing.
    /// </summary>
    static void Line(SkidTrail t, int from, int to)
    {
        for (int i = from; i < to; i++) Assert.True(t.AddPoint(new Vector3(0, 0, i), Vector3.UnitY, 0.3f, 1));
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_points_and_what_remains_starts_a_strip()
    {
        using var host = new HeadlessHost();
        var t = Trail(x => x.maxPoints = 5);
        Line(t, 0, 8);
        Assert.Equal(5, t.pointCount);
        // Eight points at Z 0 to 7 with room for five leave 3 to 7.
        Assert.Equal(new[] { 3f, 4, 5, 6, 7 }, Enumerable.Range(0, 5).Select(i => t.GetPoint(i).Position.Z));
        Assert.True(t.GetPoint(0).StartsSegment);
        Assert.False(t.GetPoint(1).StartsSegment);

        // Shrinking keeps the newest.
        t.maxPoints = 3;
        Assert.Equal(new[] { 5f, 6, 7 }, Enumerable.Range(0, 3).Select(i => t.GetPoint(i).Position.Z));
    }

    [Fact]
    public void Points_fade_over_the_end_of_their_life_then_go_and_the_fade_waits_while_paused()
    {
        using var host = new HeadlessHost();
        // With life 10 and fade 4 the fade starts at age 6; until then a point's alpha is the
        // colour's 0.8 times its own last argument, so 0.4 for the first point.
        var t = Trail(x => { x.lifetime = 10; x.fadeDuration = 4; x.color = new Color(0, 0, 0, 0.8f); });
        t.AddPoint(Vector3.Zero, Vector3.UnitY, 0.3f, 0.5f);
        host.StepSeconds(2);
        t.AddPoint(new Vector3(0, 0, 1), Vector3.UnitY, 0.3f, 1);

        host.StepSeconds(4);   // ages 6 and 4
        Assert.Equal(0.4f, t.AlphaAt(0), 3);
        Assert.Equal(0.8f, t.AlphaAt(1), 3);
        host.StepSeconds(2);   // ages 8 and 6: the older is halfway through its fade
        // Two of the four fade seconds are left, so 0.4 * 2 / 4 = 0.2.
        Assert.Equal(0.2f, t.AlphaAt(0), 3);

        host.Clock.Scale = 0;
        host.StepSeconds(5);
        Assert.Equal(2, t.pointCount);
        Assert.Equal(0.2f, t.AlphaAt(0), 3);

        host.Clock.Scale = 1;
        // The ages are now about 10.1 and 8.1, so only the older point is past its life.
        host.StepSeconds(2.1f);
        Assert.Equal(1, t.pointCount);
        Assert.Equal(1f, t.GetPoint(0).Position.Z);
        Assert.True(t.GetPoint(0).StartsSegment);
    }

    [Fact]
    public void Ending_a_segment_lifts_the_pen_and_points_too_close_together_are_skipped()
    {
        using var host = new HeadlessHost();
        var t = Trail(x => x.minDistance = 0.5f);
        Line(t, 0, 3);
        // Only 0.2 m from the last point at Z = 2, under the minimum of 0.5.
        Assert.False(t.AddPoint(new Vector3(0, 0, 2.2f), Vector3.UnitY, 0.3f, 1));
        t.EndSegment();
        Assert.True(t.isPenUp);
        Assert.True(t.AddPoint(new Vector3(0, 0, 2.2f), Vector3.UnitY, 0.3f, 1));   // a new strip may start anywhere
        Line(t, 4, 5);

        // The strips are Z 0, 1, 2 and then 2.2, 4; the refused point left no entry.
        Assert.Equal(new[] { true, false, false, true, false }, Enumerable.Range(0, t.pointCount).Select(i => t.GetPoint(i).StartsSegment));
        // Normals are kept as unit vectors; a missing one means up.
        t.AddPoint(new Vector3(0, 0, 9), Vector3.Zero, 0.3f, 1);
        Assert.Equal(Vector3.UnitY, t.GetPoint(t.pointCount - 1).Normal);
    }
}
