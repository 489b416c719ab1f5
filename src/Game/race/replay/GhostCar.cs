using Engine;
using Game.Content.Cars;

namespace Game.Race.Replays;

/// <summary>
/// A stored race's car driving beside the player: a see-through model (no collider, no body)
/// put every frame where the stored race had its car at the same race time. It reads the
/// director's race clock and nothing else, so the race runs exactly as it would without it.
/// G hides and shows it.
/// </summary>
public sealed class GhostCar : Component
{
    public RaceManager? director;
    public PoseTrack? track;
    /// <summary>Which car of the track the ghost is; the stored race's player is 0.</summary>
    public int carIndex;
    /// <summary>The player may hide the ghost with G.</summary>
    public bool shown = true;

    float? startInTrack;
    List<MeshRenderer> renderers = new();

    /// <summary>Seconds into the track the ghost is at; negative before the start.</summary>
    public float TrackTime { get; private set; } = -1;
    public bool Visible { get; private set; }

    /// <summary>Puts the ghost of <paramref name="replay"/>'s player into the race of <paramref name="director"/>.</summary>
    public static GhostCar Spawn(Replay replay, RaceManager director) => Spawn(replay.Info.Car, replay.Info.Paint, replay.Track, director);

    /// <summary>Puts the ghost of car 0 of <paramref name="track"/>, driven in car <paramref name="car"/> painted <paramref name="paint"/>, into the race.</summary>
    public static GhostCar Spawn(int car, Color paint, PoseTrack track, RaceManager director, string name = "Ghost")
    {
        var looks = CarCatalog.Players;
        var look = looks[Math.Clamp(car, 0, looks.Count - 1)];
        var root = CarFactory.CreateGhost(look, paint, name);
        var ghost = root.AddComponent<GhostCar>();
        ghost.director = director;
        ghost.track = track;
        ghost.Show(false);
        return ghost;
    }

    protected override void OnFirstActive()
    {
        renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        director ??= RaceManager.Instance;
        if (track is not null) startInTrack = StartOf(track);
        Show(false);
    }

    /// <summary>Seconds into the track at which its race clock began.</summary>
    public static float StartOf(PoseTrack track)
    {
        for (int i = 0; i < track.Frames.Count; i++)
            if (track.Frames[i].RaceTime > 0) return MathF.Max(0, i * track.Interval - track.Frames[i].RaceTime);
        return 0;
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.G)) shown = !shown;
        if (track is null || startInTrack is not { } start || director is null) return;
        // On the grid it would sit inside the player's car: it appears with the start.
        if (director.playerLapTime <= 0) { Show(false); return; }
        // The same race time as the player's while the race runs; afterwards it drives on to its own end.
        TrackTime = director.raceFinished ? TrackTime + Runtime.Clock.FrameDuration : start + director.playerLapTime;
        var moment = track.At(TrackTime);
        bool racing = TrackTime <= track.Duration && carIndex < track.CarCount;
        if (racing)
        {
            var pose = moment.Cars[carIndex];
            Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
        Show(racing && shown);
    }

    void Show(bool visible)
    {
        Visible = visible;
        foreach (var r in renderers) r.Visible = visible;
    }
}
