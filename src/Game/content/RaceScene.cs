using System.Numerics;
using Engine;
using Game.Backend;
using Game.Content.Audio;
using Game.Content.Cars;
using Game.Content.Track;
using Game.Core;
using Game.Menu;
using Game.Race;
using Game.Race.Replays;
using Game.RaceUi;

namespace Game.Content;

/// <summary>What a race scene is built with beyond its content.</summary>
public sealed record RaceSceneOptions
{
    /// <summary>The backend takes part: the pre-race probe and the banners. Off for the headless race.</summary>
    public bool Online { get; init; } = true;
    /// <summary>Music, interface sounds and the crowd; a race nobody hears can do without them.</summary>
    public bool Sound { get; init; } = true;
    /// <summary>The heads-up display, pause menu and race-end screen (which saves the training list); off for the headless race.</summary>
    public bool Hud { get; init; } = true;
    /// <summary>Laps of the race; short races serve tests and tools.</summary>
    public int Laps { get; init; } = RaceScene.Laps;
    /// <summary>The autopilot drives the player's car (a windowed race that runs itself to its end).</summary>
    public bool Autopilot { get; init; }
    /// <summary>How the circuit's static geometry is drawn; benchmarks compare the ways.</summary>
    public SceneryBatching Scenery { get; init; } = SceneryBatching.CombinedSectors;
}

/// <summary>
/// The "Race" scene: the circuit with its track triggers, the race director with the opponent
/// manager, the banner component, the cinematic and the chase camera rigs, the controls and
/// the crowd. The director puts the cars on the grid when the scene starts.
/// </summary>
public static class RaceScene
{
    public const int CountdownSeconds = 3;
    public const int Laps = 3;

    public static void Build(Scene scene) => Build(scene, new RaceSceneOptions());

    public static RaceManager Build(Scene scene, RaceSceneOptions options)
    {
        // Started directly (--race), the scene makes the managers the start-up scene would; such a race is a training race.
        if (!GameManager.Instance.Alive())
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            GameManager.Instance!.inGameSettings.trainingRace = true;
        }
        if (options.Online && !Data.Instance.Alive()) new SceneObject("Data").AddComponent<Data>();
        if (options.Sound)
        {
            AudioObjects.CreateSoundControler();
            SoundBank.MakeRaceMusic();
        }
        CrossPlatformInput.Reset();

        var circuit = CircuitBuilder.Build(scene, TrackLayout.Home, options.Scenery);
        if (options.Sound)
            foreach (var zone in circuit.CrowdZones) AudioObjects.AddAudience(zone.Object);
        AttachTriggers(circuit);
        RaceBadges.Build(circuit);

        var chase = CarCameraRig.Build();
        var carCamera = chase.SceneObject;
        var cinematic = CinematicRig(chase);

        var directorObject = new SceneObject("RaceManager");
        var director = directorObject.AddComponent<RaceManager>();
        directorObject.AddComponent<CarsAIManager>();
        directorObject.AddComponent<InputRecorder>().director = director;
        director.CinematicCamera = cinematic;
        director.CarCamera = carCamera;
        director.startPositionsParent = circuit.StartPositions;
        director.circuit = circuit;
        director.startRaceTimeDelay = CountdownSeconds;
        director.NumberOfLaps = options.Laps;
        director.PlayerTemplates = CarTemplates.Players.ToList();
        director.OpponentTemplates = CarTemplates.Opponents.ToList();
        director.probeConnection = options.Online;
        director.carMaker = (template, slot, player) => MakeCar(circuit, template, slot, player, chase);
        var recorder = PoseRecorder.AttachTo(director);
        if (options.Autopilot) directorObject.AddComponent<AutopilotSeat>().director = director;
        if (options.Hud)
        {
            var replays = directorObject.AddComponent<RaceReplays>();
            (replays.director, replays.recorder) = (director, recorder);
        }

        // The banners come from the backend; a race without one keeps the billboards' own pictures.
        if (options.Online) new SceneObject("BanerController").AddComponent<BanerController>();

        if (options.Hud) new SceneObject("Frame Rate Display").AddComponent<FrameRateDisplay>();

        var controls = new SceneObject("Controls");
        TouchControls.Build(controls);
        controls.AddComponent<DesktopInput>();

        if (options.Hud) RaceHud.Build(circuit);
        if (!Runtime.Current.NothingDrawn) LetGoOfBuildingGarbage();
        return director;
    }

    /// <summary>
    /// Building the circuit and the HUD leaves tens of megabytes of garbage, much of it large arrays
    /// (mesh builders' lists, painted pictures, merged sectors), that a full collection would only
    /// give back seconds later. Given back now, before the first frames upload the meshes and
    /// compile the shaders, the two never stack; the loading cover hides the pause.
    /// </summary>
    static void LetGoOfBuildingGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>The finish, the checkpoints, the map edges and the station's speed zone get their components.</summary>
    static void AttachTriggers(Circuit circuit)
    {
        var finish = circuit.Finish.Object.AddComponent<Finish>();
        finish.particleParent = FinishParticles(circuit, circuit.Finish.Object);
        foreach (var checkpoint in circuit.Checkpoints) checkpoint.Object.AddComponent<Checkpoint>();
        foreach (var edge in circuit.MapEdges) edge.Object.AddComponent<MapEdgeTrigger>();
        circuit.Pit.SpeedLimitZone.Object.AddComponent<ClampSpeedTrigger>();
    }

    /// <summary>Confetti from the tops of the gantry's pillars.</summary>
    static SceneObject FinishParticles(Circuit circuit, SceneObject finish)
    {
        var parent = new SceneObject("Finish Particles", finish.Transform);
        float d = circuit.Layout.StartDistance, span = circuit.Layout.HalfWidth + 3f;
        foreach (float side in new[] { -1f, 1f })
        {
            var emitter = new SceneObject(side < 0 ? "Confetti Left" : "Confetti Right", parent.Transform);
            emitter.Transform.Position = circuit.CentreLine.PointAt(d, side * span) + new Vector3(0, 7.8f, 0);
            emitter.AddComponent<CelebrationEmitter>();
        }
        return parent;
    }

    /// <summary>The countdown's camera: active from the start, heard and seen until the race begins.</summary>
    static SceneObject CinematicRig(AutoCam endView)
    {
        var rig = new SceneObject("CinematicCamera");
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = 62;
        camera.FarClip = 1800;
        rig.AddComponent<AudioListener>();
        var flyover = rig.AddComponent<GridFlyover>();
        flyover.duration = CountdownSeconds;
        flyover.endView = endView;
        return rig;
    }

    /// <summary>A car on its start slot facing the world's forward axis, painted by its <see cref="CarColor"/>.</summary>
    static CarController MakeCar(Circuit circuit, CarTemplate template, int slot, bool player, AutoCam chase)
    {
        var position = circuit.StartSlots[slot].Position;
        var car = CarFactory.Create(template, position, Quaternion.Identity, player, player ? "Player" : $"Opponent {slot}");
        if (player)
        {
            car.SceneObject.Tag = "Player";
            chase.target = car.Transform;
        }
        var paint = car.SceneObject.AddComponent<CarColor>();
        paint.materialIndex = CarModel.PaintMaterialIndex;
        if (car.Transform.Find("Model")?.Find("Body")?.SceneObject.GetComponent<MeshRenderer>() is { } body) paint.renderers.Add(body);
        paint.colors = LookOf(template, player)?.Colors.ToArray() ?? [];
        return car;
    }

    static CarLook? LookOf(CarTemplate template, bool player)
    {
        var (templates, looks) = player ? (CarTemplates.Players, CarCatalog.Players) : (CarTemplates.Opponents, CarCatalog.Opponents);
        for (int i = 0; i < templates.Count && i < looks.Count; i++)
            if (ReferenceEquals(templates[i], template)) return looks[i];
        return looks.FirstOrDefault(l => l.Name == template.Name);
    }
}
