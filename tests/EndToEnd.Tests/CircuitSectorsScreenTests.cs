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
        var sectored = Views(SceneryBatching.CombinedSectors);

        // Four views in the quarters of the screen; each must match to within a few stray pixels.
        for (int q = 0; q < 4; q++)
        {
            int x0 = q % 2 * 640, y0 = q / 2 * 360, differing = 0;
            for (int y = y0; y < y0 + 360; y++)
                for (int x = x0; x < x0 + 640; x++)
                {
                    var (a, b) = (whole.At(x, y), sectored.At(x, y));
                    if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 24) differing++;
                }
            Assert.True(differing < 200, $"view {q}: {differing} pixels differ");
        }
    }

    /// <summary>
    /// Along the track at chase height, from the driver's seat into a corner, looking back from
    /// low on the grass, and from high above the start like the opening sweep.
    /// </summary>
    static WindowScene.Shot Views(SceneryBatching batching) => WindowScene.Capture(rt =>
    {
        var circuit = CircuitBuilder.Build(rt.Scenes.ActiveScene, TrackLayout.Home, batching);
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
