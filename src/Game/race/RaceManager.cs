using System.Collections;
using Engine;
using Game.Backend;
using Game.Core;
using Game.Menu;
using Game.RaceUi;

namespace Game.Race;

/// <summary>
/// Runs one race: builds the cars on the start slots, holds them through the countdown, keeps
/// the race clock and the player's position, counts the player's laps at the finish, ends the
/// race after the last lap, and pauses, resumes and leaves on the HUD's request.
/// </summary>
public sealed class RaceManager : Component
{
    public static RaceManager? Instance { get; private set; }

    static RaceManager() => Runtime.StaticResets.Add(() => Instance = null);

    /// <summary>How long the pre-race probe may take at most.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(30);

    public SceneObject? CinematicCamera;
    public SceneObject? CarCamera;
    public Transform? startPositionsParent;
    /// <summary>The circuit the race is on, when the scene tells it (tools read the road from it).</summary>
    public Game.Content.Track.Circuit? circuit;
    public int startRaceTimeDelay = 3;
    public int NumberOfLaps = 3;
    public List<CarTemplate> PlayerTemplates = new();
    public List<CarTemplate> OpponentTemplates = new();
    public readonly List<CarController> cars = new();
    public CarsAIManager? carsAI;
    public readonly Notification<int> countDownEvent = new();
    public readonly Notification<float> lapTimeEvent = new();
    public readonly Notification lapCountEvent = new();
    public readonly Notification<SceneObject> cameraChangeEvent = new();
    public float playerLapTime;
    public int place;
    public bool isPaused;
    public bool raceFinished;
    public int currentLap;
    public bool playerSpawned;

    /// <summary>Makes each car; the scene may dress it further (paint, effects). Defaults to <see cref="CarFactory"/>.</summary>
    public Func<CarTemplate, int, bool, CarController>? carMaker;
    /// <summary>Whether the pre-race probe runs (a race with no backend configured skips it).</summary>
    public bool probeConnection = true;
    /// <summary>Keeps the race's input log when set (the scene puts one beside the director).</summary>
    public InputRecorder? recorder;
    /// <summary>A re-run: the player's car drives from this log instead of the controls.</summary>
    public InputLogSource? inputSource;
    /// <summary>
    /// A re-run: the scene frame in which the recorded race ended its preparations. The probe and
    /// the banners are skipped and the countdown begins in that frame, as it did in the race.
    /// </summary>
    public int? startGateFrame;

    long firstFrame = -1;
    RandomSource? random;

    /// <summary>The ranked race's seed (from the race settings), or none.</summary>
    public int? RaceSeed => GameManager.Instance.Alive() && !GameManager.Instance.inGameSettings.trainingRace
        ? GameManager.Instance.inGameSettings.raceSeed : null;

    /// <summary>
    /// Everything random in the race that changes its course (opponents, their states and routes,
    /// colours, badge spots): a source of its own from the race's seed, so what else draws
    /// numbers (particles, banners) cannot shift it; the game's source when there is no seed.
    /// </summary>
    public RandomSource Random => random ??= RaceSeed is { } seed ? new RandomSource(seed) : Runtime.Random;

    /// <summary>The race's random source while a race scene is up, else the game's.</summary>
    public static RandomSource Draws => Instance.Alive() ? Instance!.Random : Engine.Runtime.Current.Random;

    /// <summary>Frames since the scene's first one.</summary>
    public int SceneFrame => firstFrame < 0 ? 0 : (int)(Runtime.Clock.FrameCount - firstFrame);

    public CarController? PlayerController => cars.FirstOrDefault(c => c.Alive() && c.GetComponent<CarUserControl>() is not null);

    /// <summary>The player has covered the distance of the lap being driven (with 100 units to spare).</summary>
    public bool PlayerRaceProgressCompleted
    {
        get
        {
            var tracker = carsAI?.playerCar?.trackTracker ?? PlayerController?.trackTracker;
            if (tracker?.circuit is not { } route) return false;
            return tracker.progressDistance + 100 >= route.Length * (currentLap + 1);
        }
    }

    protected override void OnCreated()
    {
        if (Instance.Alive())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstActive()
    {
        firstFrame = Runtime.Clock.FrameCount;
        recorder ??= GetComponent<InputRecorder>();
        carsAI = GetComponent<CarsAIManager>();
        SpawnCars();
        StartRoutine(Prepare());
    }

    void SpawnCars()
    {
        if (startPositionsParent is null) return;
        var slots = startPositionsParent.Children;
        for (int i = 0; i < slots.Count; i++)
        {
            var position = slots[i].Position;
            CarController car;
            if (!playerSpawned)
            {
                if (PlayerTemplates.Count == 0)
                {
                    Runtime.Log.Error("The race has no player car templates.");
                    return;
                }
                CinematicCamera?.Transform.SetPositionAndRotation(position, CinematicCamera.Transform.Rotation);
                CarCamera?.Transform.SetPositionAndRotation(position, CarCamera.Transform.Rotation);
                int index = GameManager.Instance.Alive() ? GameManager.Instance.inGameSettings.car : 0;
                // A choice outside the list (a settings record from another version) gets the nearest car.
                car = Make(PlayerTemplates[Math.Clamp(index, 0, PlayerTemplates.Count - 1)], i, true);
                if (car.GetComponent<CarUserControl>() is { } user)
                {
                    user.recorder = recorder;
                    user.source = inputSource;
                }
                playerSpawned = true;
                // Until the first count the HUD shows the grid position: slot i starts i + 1st.
                place = i + 1;
            }
            else
            {
                if (OpponentTemplates.Count == 0) break;
                car = Make(OpponentTemplates[Random.Range(0, OpponentTemplates.Count)], i, false);
            }
            car.fuel_station_id = i;
            cars.Add(car);
        }
    }

    CarController Make(CarTemplate template, int slot, bool player)
    {
        var position = startPositionsParent!.Children[slot].Position;
        return carMaker?.Invoke(template, slot, player)
            ?? CarFactory.Create(template, position, System.Numerics.Quaternion.Identity, player, player ? "Player" : $"Opponent {slot}");
    }

    IEnumerator Prepare()
    {
        if (startGateFrame is { } gate)
        {
            while (SceneFrame < gate) yield return null;
        }
        else
        {
            if (probeConnection)
            {
                Runtime.Log.Info("Checking connection....");
                yield return ProbeConnection();
            }

            Runtime.Log.Info("Downloading data....");
            var banners = Runtime.FindObjectOfType<BanerController>();
            if (banners is not null) yield return banners.StartRoutine(banners.DownloadBanners());
        }

        countDownEvent.Invoke(-1);
        foreach (var car in cars) car.CanMove = false;
        CarCamera?.SetActive(false);
        if (CinematicCamera is not null)
        {
            CinematicCamera.SetActive(true);
            cameraChangeEvent.Invoke(CinematicCamera);
        }
        SoundControler.Instance?.PlayCarWrrSound();

        int c = startRaceTimeDelay;
        while (c > 0)
        {
            countDownEvent.Invoke(c);
            SoundControler.Instance?.PlayTingSound();
            yield return Wait.Seconds(1);
            c--;
        }
        countDownEvent.Invoke(c);
        CinematicCamera?.SetActive(false);
        if (CarCamera is not null)
        {
            CarCamera.SetActive(true);
            cameraChangeEvent.Invoke(CarCamera);
        }
        StartRace();
    }

    /// <summary>Waits until the probe has an outcome, whatever it is, and releases it.</summary>
    IEnumerator ProbeConnection()
    {
        using var probe = Runtime.Web.Get(BackendSettings.Current.ConnectivityProbeAddress, ProbeTimeout);
        while (!probe.IsDone) yield return null;
    }

    void StartRace()
    {
        carsAI?.StartTracking(cars);
        foreach (var car in cars) car.CanMove = true;
        StartRoutine(RaceClock());
        StartRoutine(Positions());
    }

    // The frame the clock last counted and the game time it had then.
    long clockedFrame = -1;
    float clockedGameTime;

    /// <summary>One tick per frame from the frame of the start; paused frames add nothing.</summary>
    IEnumerator RaceClock()
    {
        while (!raceFinished)
        {
            playerLapTime += Runtime.Clock.FrameDuration;
            clockedFrame = Runtime.Clock.FrameCount;
            clockedGameTime = Runtime.Clock.GameTime;
            lapTimeEvent.Invoke(playerLapTime);
            yield return null;
        }
    }

    IEnumerator Positions()
    {
        while (!raceFinished)
        {
            UpdatePlace();
            yield return Wait.Seconds(0.25f);
        }
    }

    /// <summary>Cars ordered by progress (a stable sort: equals keep their order); the player's place counts from the front.</summary>
    void UpdatePlace()
    {
        var order = cars.Where(c => c.Alive())
            .OrderBy(c => c.lapProgressTracker?.progressDistance ?? float.MinValue).ToList();
        int i = order.FindIndex(c => c.IsPlayer);
        if (i < 0) i = order.Count;
        place = order.Count - i;
    }

    /// <summary>A car crossed the finish; true only when this crossing ended the race.</summary>
    public bool FinishPassed(CarController car)
    {
        if (car.GetComponent<CarUserControl>() is null) return false;
        if (!PlayerRaceProgressCompleted) return false;
        if (currentLap == NumberOfLaps - 1 && !raceFinished)
        {
            RaceEnd();
            return true;
        }
        if (raceFinished) return false;
        currentLap++;
        lapCountEvent.Invoke();
        return false;
    }

    /// <summary>Holds every car, reports the end (−1) and stops the clock; a second call changes nothing.</summary>
    public void RaceEnd()
    {
        if (raceFinished) return;
        // The finish comes in a physics step, before this frame's tick: the frame of the finish counts too.
        if (clockedFrame >= 0 && clockedFrame < Runtime.Clock.FrameCount)
            playerLapTime += Runtime.Clock.GameTime - clockedGameTime;
        foreach (var car in cars)
            if (car.Alive()) car.DisableMovement();
        lapTimeEvent.Invoke(-1);
        raceFinished = true;
    }

    public void PauseGame()
    {
        foreach (var source in Runtime.FindObjectsOfType<AudioSource>()) source.Pause();
        Runtime.Clock.Scale = 0;
        isPaused = true;
    }

    public void UnpauseGame()
    {
        Runtime.Clock.Scale = 1;
        foreach (var source in Runtime.FindObjectsOfType<AudioSource>()) source.UnPause();
        isPaused = false;
    }

    public void LoadMenuScene()
    {
        Runtime.Ui.SetCursor(null, new System.Numerics.Vector2(0.5f, 0.5f));
        Runtime.Scenes.Load("Menu");
    }
}
