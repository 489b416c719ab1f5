using System.Numerics;
using Engine;
using Game.Content.Track;

namespace EndToEnd.Tests;

/// <summary>The circuit cut into sectors must look exactly as drawn whole: no sector left out by the visibility test.</summary>
[Collection(WindowCollection.Name)]
public class CircuitSectorsScreenTests
{
    [SkippableFact]
    public void The_sectored_circuit_draws_the_same_picture_as_the_whole_one_from_the_race_views()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var whole = Views(SceneryBatching.Whole);
        // The woods' far forms are a level of detail of their own: here every sector shows its trees as seen near.
        var sectored = Views(SceneryBatching.CombinedSectors, nearFormsOnly: true);
        var withFarForms = Views(SceneryBatching.CombinedSectors);

        // Four views in the quarters of the screen; each must match to within a few stray pixels,
        // and far off trees in their cheaper form must look nearly the same.
        for (int q = 0; q < 4; q++)
        {
            Assert.True(Differing(whole, sectored, q) < 200, $"view {q}: {Differing(whole, sectored, q)} pixels differ");
            Assert.True(Differing(whole, withFarForms, q) < 640 * 360 / 200, $"view {q} with the far forms: {Differing(whole, withFarForms, q)} pixels differ");
        }
    }

    static int Differing(WindowScene.Shot one, WindowScene.Shot other, int quarter)
    {
        int x0 = quarter % 2 * 640, y0 = quarter / 2 * 360, differing = 0;
        for (int y = y0; y < y0 + 360; y++)
            for (int x = x0; x < x0 + 640; x++)
            {
                var (a, b) = (one.At(x, y), other.At(x, y));
                if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 24) differing++;
            }
        return differing;
    }

    /// <summary>
    /// Along the track at chase height, from the driver's seat into a corner, looking back from
    /// low on the grass, and from high above the start like the opening sweep.
    /// </summary>
    static WindowScene.Shot Views(SceneryBatching batching, bool nearFormsOnly = false) => WindowScene.Capture(rt =>
    {
        var circuit = CircuitBuilder.Build(rt.Scenes.ActiveScene, TrackLayout.Home, batching);
        if (nearFormsOnly)
            foreach (var group in circuit.Root.GetComponentsInChildren<LodGroup>())
                group.SetLods([.. group.GetLods().Select((level, i) => i == 0 ? level with { screenRelativeTransitionHeight = 0 } : level)]);
        var line = circuit.CentreLine;
        float start = circuit.Layout.StartDistance;
        (Vector3 at, Vector3 look)[] poses =
        [
            (line.PointAt(start - 30) + new Vector3(0, 2.2f, 0), line.TangentAt(start - 30) - new Vector3(0, 0.08f, 0)),
            (line.PointAt(740, -1.5f) + new Vector3(0, 1.1f, 0), line.TangentAt(740)),
            (line.PointAt(1500, 6f) + new Vector3(0, 0.6f, 0), -line.TangentAt(1500)),
            (line.PointAt(start) + new Vector3(0, 90, 0) - line.TangentAt(start) * 120, line.TangentAt(start) - new Vector3(0, 0.55f, 0)),
        ];
        for (int q = 0; q < poses.Length; q++)
        {
            var cam = new SceneObject($"camera {q}").AddComponent<Camera>();
            cam.FarClip = 1800;
            cam.Viewport = new Rect(q % 2 * 0.5f, q / 2 * 0.5f, 0.5f, 0.5f);
            cam.Transform.Position = poses[q].at;
            cam.Transform.Rotation = MathUtil.LookRotation(poses[q].look);
        }
    });
}
