/*
 * Builds the real race scene in a window, plays a timed list of actions into it and judges the
 * captured picture by counting pixels. Shoot prepares the runtime, adds a Script component that
 * carries out the actions as game time passes, and returns the shot. The tests then look for
 * variety of colour, for bright pixels where the interface is expected, or for state that an
 * action noted while the scene was running. Pixel regions are given for a 1280 by 720 picture.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Core;
using Game.Race;
using Game.Race.Replays;
using Game.RaceUi;

namespace EndToEnd.Tests;

/// <summary>
/// The replay and the ghost drawn by the window host over the real race scene. Set
/// REPLAY_SHOTS to a folder to keep the PNGs.
/// </summary>
[Collection(WindowCollection.Name)]
public class ReplayScreenshotTests
{
    /// <summary>Runs the script's steps in the frames their game times come.</summary>
    sealed class Script : Component
    {
        /// <summary>
        /// Must be in ascending order of time: only the first entry is looked at, so a late step
        /// placed in front holds back those behind it.
        /// </summary>
        public readonly List<(float at, Action act)> steps = new();

        protected override void OnFrame()
        {
            // A loop, not a single check, so that steps falling due within one long frame all run
            // in that frame, in order.
            while (steps.Count > 0 && Runtime.Clock.GameTime >= steps[0].at)
            {
                steps[0].act();
                steps.RemoveAt(0);
            }
        }
    }

    /// <summary>
    /// Step times should lie below the after value, as each test's do, or the picture is taken
    /// before they run. Without a display the test is skipped before any statics are touched.
    /// </summary>
    static WindowScene.Shot Shoot(string name, float after, Action<Runtime>? prepare, params (float at, Action act)[] steps)
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        string? keep = Environment.GetEnvironmentVariable("REPLAY_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, name + ".png") : null;
        try
        {
            return WindowScene.Capture(rt =>
            {
                Runtime.ResetStatics();
                CrossPlatformInput.Reset();
                prepare?.Invoke(rt);
                new SceneObject("Script").AddComponent<Script>().steps.AddRange(steps);
                RaceScene.Build(rt.Scenes.ActiveScene, new RaceSceneOptions { Online = false, Sound = false, Laps = 1 });
            }, after: after, keepAs: keep);
        }
        finally
        {
            // A step may leave the throttle at 1, and input and statics are process-wide, so both
            // are cleared even when the capture throws.
            CrossPlatformInput.Reset();
            Runtime.ResetStatics();
        }
    }

    /// <summary>
    /// Counts distinct colours in a sample of every 97th pixel. Each channel keeps its top five
    /// bits, so slight shading does not count as a new colour: (255, 0, 8) becomes 31, 0, 1 and is
    /// stored as 31 * 1024 + 1 = 31745.
    /// </summary>
    static int Colours(WindowScene.Shot shot)
    {
        var distinct = new HashSet<int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4 * 97)
            distinct.Add(shot.Rgba[i] >> 3 << 10 | shot.Rgba[i + 1] >> 3 << 5 | shot.Rgba[i + 2] >> 3);
        return distinct.Count;
    }

    /// <summary>
    /// Counts near-white pixels in a rectangle whose right and bottom edges are excluded. Blue has
    /// a slightly lower limit, so a warm white such as (220, 220, 205) still counts.
    /// </summary>
    static int White(WindowScene.Shot shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.At(x, y) is var (r, g, b) && r > 215 && g > 215 && b > 200) n++;
        return n;
    }

    [SkippableFact]
    public void The_replay_shows_the_race_again_under_its_own_hud_and_controls()
    {
        // Drive from 3.2, end the race at 9.5 and open the replay at 10, once there is a
        // recording. The seek to 8.5 goes back to a moment when the car was being driven.
        var shot = Shoot("replay", 10.6f, null,
            (3.2f, () => CrossPlatformInput.verticalAxis = 1),
            (9.5f, () => RaceManager.Instance!.RaceEnd()),
            (10f, () => Runtime.Current.FindObjectOfType<RaceEndPanel>()!.replayButton!.Click()),
            (10.2f, () =>
            {
                var player = Runtime.Current.FindObjectOfType<ReplayPlayer>()!;
                player.Seek(8.5f);
                player.TogglePlay();
            }));
        Assert.True(Colours(shot) > 60, "the frame looks blank");
        Assert.True(White(shot, 370, 24, 746, 116) > 300, "place and lap cards");
        Assert.True(White(shot, 1006, 24, 1256, 116) > 300, "the replayed race time");
        Assert.True(White(shot, 44, 600, 1236, 700) > 800, "the control bar's buttons");
        // Fails only if the centre pixel is within 8 of (23, 15, 42) in all three channels; one
        // channel further off is enough to pass.
        var scene = shot.At(640, 360);
        Assert.False(Math.Abs(scene.r - 0x17) <= 8 && Math.Abs(scene.g - 0x0F) <= 8 && Math.Abs(scene.b - 0x2A) <= 8, "the race-end card still covers the race");
    }

    /// <summary>A ghost that leaves the grid with the start and keeps a little ahead of the player on the left of the road at 36 km/h.</summary>
    static GhostCar SpawnGhost()
    {
        var director = RaceManager.Instance!;
        var line = director.circuit!.CentreLine;
        float from = line.Project(director.cars[0].Transform.Position).distance + 12f;
        var track = new PoseTrack(1);
        for (int i = 0; i < 400; i++)
        {
            // Race time stays 0 until t passes 3, so the ghost waits 12 m ahead of the first car's
            // place on the centre line. After that it gains 10 m a second, which is 36 km/h: at t
            // = 5 race time is 2 and it is 20 m further on.
            float t = i * track.Interval, raceTime = MathF.Max(0, t - 3);
            float d = from + raceTime * 10f;
            var at = line.PointAt(d, -2.5f) + new Vector3(0, 0.05f, 0);
            track.Add(new PoseFrame(raceTime, 1, 0, [CarPose.Quantised(at, MathUtil.LookRotation(line.TangentAt(d)), 36)]));
        }
        return GhostCar.Spawn(new Replay(new ReplayInfo { Car = 2, Paint = new Color(0.2f, 0.8f, 1f) }, [], track), director);
    }

    [SkippableFact]
    public void The_ghost_drives_ahead_see_through()
    {
        // Noted by a step during the run, because Shoot resets the statics before it returns.
        bool shown = false;
        var shot = Shoot("ghost", 6.5f, null,
            (0.05f, () => SpawnGhost()),
            (3.2f, () => CrossPlatformInput.verticalAxis = 1),
            (6.4f, () => shown = Runtime.Current.FindObjectOfType<GhostCar>() is { Visible: true }));
        Assert.True(Colours(shot) > 60, "the frame looks blank");
        Assert.True(shown, "the ghost is out on the road");
    }

    [SkippableFact]
    public void A_rivals_ghost_carries_its_name_above_it()
    {
        GhostLabel? label = null;
        // The plate's screen position is read just before the capture, so that it matches the
        // picture while the ghost moves.
        Rect plate = default;
        var shot = Shoot("rival-ghost", 6.5f, null,
            (0.05f, () => label = GhostLabel.Attach(SpawnGhost(), RaceReplays.RivalCaption(new RivalGhost("Bartek", 70_000, 2, Color.White, new PoseTrack(1))))),
            (3.2f, () => CrossPlatformInput.verticalAxis = 1),
            (6.45f, () => plate = label!.plate!.ScreenRect));
        Assert.Equal("Duch: Bartek", label!.text!.text);
        Assert.True(label.plate!.SceneObject.ActiveSelf, "the plate is shown with its ghost");
        int lettering = 0;
        for (int y = (int)plate.y; y < (int)(plate.y + plate.height); y++)
            for (int x = (int)plate.x; x < (int)(plate.x + plate.width); x++)
                if (x >= 0 && y >= 0 && x < 1280 && y < 720 && shot.At(x, y) is var (r, g, b) && r > 200 && g > 170 && b < 140) lettering++;
        Assert.True(lettering > 60, $"the name is written in the plate at {plate} ({lettering} letter pixels)");
    }
}
