using Engine;
using Game.Core;

namespace Game.Race.Replays;

/// <summary>
/// The race scene's replays: when the recording of the race is complete it is saved as the
/// newest replay (and as the best of its kind when it is the fastest finished race kept), and
/// when the race starts, the best race of the same kind, if one is kept, drives as a ghost.
/// </summary>
public sealed class RaceReplays : Component
{
    public RaceManager? director;
    public PoseRecorder? recorder;
    /// <summary>Whether the kept best race of this kind drives along as a ghost.</summary>
    public bool ghost = true;

    bool saved;

    public GhostCar? Ghost { get; private set; }
    /// <summary>The ghost of the player one place above in the season's time ranking, once the service has sent it (ranked races).</summary>
    public GhostCar? RivalGhost { get; private set; }
    public RivalGhost? Rival { get; private set; }
    /// <summary>Why the kept best race drives no ghost, shown to the player, when its file was damaged.</summary>
    public RaceUi.ReplayNotice? Notice { get; private set; }
    /// <summary>The path the race was saved to, once it is.</summary>
    public string? SavedPath { get; private set; }

    static bool Training => !GameManager.Instance.Alive() || GameManager.Instance!.inGameSettings.trainingRace;

    protected override void OnFirstActive()
    {
        director ??= RaceManager.Instance;
        if (!ghost || director is null) return;
        var load = ReplayStore.Of(Runtime).LoadBest(Training, director.NumberOfLaps);
        if (load?.Replay is { } best) Ghost = GhostCar.Spawn(best, director);
        else if (load?.Error is { } problem) Notice = RaceUi.ReplayNotice.Show(problem);
        // The race never waits for the rival: the ghost joins at the same race time whenever it arrives.
        if (!Training && GameManager.Instance!.serializableSettings.isLogged && Backend.Data.Instance.Alive())
            Backend.Data.Instance!.GetRivalGhost(SpawnRival);
    }

    /// <summary>Name plate over the rival's ghost.</summary>
    public static string RivalCaption(RivalGhost rival) => "Duch: " + rival.Name;

    void SpawnRival(RivalGhost? rival)
    {
        if (rival is null || SceneObject.IsDestroyed || director is null || director.raceFinished || RivalGhost is not null) return;
        Rival = rival;
        RivalGhost = GhostCar.Spawn(rival.Car, rival.Paint, rival.Track, director, "Rival Ghost");
        // G switches both ghosts together.
        if (Ghost is not null) RivalGhost.shown = Ghost.shown;
        GhostLabel.Attach(RivalGhost, RivalCaption(rival));
    }

    /// <summary>The replay open over the race, if any.</summary>
    public RaceUi.ReplayScreen? Screen { get; private set; }

    /// <summary>Opens the replay of this race (as far as it is recorded) over the finished race.</summary>
    public void OpenReplay()
    {
        if (Screen.Alive() || recorder?.track is not { Frames.Count: > 0 } track || director is null) return;
        Screen = RaceUi.ReplayScreen.Open(track, director, director.circuit);
    }

    protected override void OnFrame()
    {
        // R on the race-end screen opens the replay, as its button does.
        if (director is { raceFinished: true } && !Screen.Alive() && Runtime.Input.GetKeyDown(Key.R)
            && Runtime.FindObjectOfType<RaceUi.RaceEndPanel>() is not null) OpenReplay();
        if (recorder is { Complete: true }) Save();
    }

    // Leaving for the menu before the roll-out is recorded still keeps the race.
    protected override void OnDestroyed()
    {
        if (director is { raceFinished: true }) Save();
    }

    void Save()
    {
        if (saved || recorder?.track is not { } track || director is null) return;
        saved = true;
        var store = ReplayStore.Of(Runtime);
        var replay = new Replay(InfoOf(director), LogBytes(director), track);
        SavedPath = store.Save(replay);
        store.OfferBest(replay);
    }

    /// <summary>The race's input log as the file keeps it; none when the race kept no log or it is too long to keep.</summary>
    static byte[] LogBytes(RaceManager race)
    {
        if (race.recorder?.log is not { } log) return [];
        try
        {
            var bytes = log.Encode();
            return bytes.Length <= ReplayFile.MaxLogBytes ? bytes : [];
        }
        catch (InputLogException) { return []; }
    }

    /// <summary>The colour the car's body is painted in (a ghost of it wears the same).</summary>
    public static Color PaintOf(CarController? car) =>
        car?.Transform.Find("Model")?.Find("Body")?.SceneObject.GetComponent<MeshRenderer>()?.Materials[0].color ?? Color.White;

    ReplayInfo InfoOf(RaceManager race)
    {
        var settings = GameManager.Instance.Alive() ? GameManager.Instance!.inGameSettings : default;
        var paint = PaintOf(race.PlayerController);
        return new ReplayInfo
        {
            Training = Training,
            Seed = race.RaceSeed ?? 0,
            Car = settings.car,
            Paint = paint,
            Laps = race.NumberOfLaps,
            RaceTime = race.raceFinished ? race.playerLapTime : 0,
            Place = race.place,
            Finished = race.raceFinished,
            StateHash = PhysicsWorld.Of(Runtime).StateHash(),
        };
    }
}
