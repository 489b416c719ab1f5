using System.Numerics;
using Engine;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

/// <summary>
/// Moves a car along the test oval from one physics step to the next, as if it were driving
/// at <see cref="speed"/> (negative: backwards; 0 holds it); the tracker and the triggers see it as usual.
/// </summary>
sealed class RouteMover : Component
{
    public WaypointCircuit? route;
    public float distance;
    public float speed;
    /// <summary>The speed <see cref="RaceFixture.Drive"/> moves at.</summary>
    public float cruise;

    protected override void OnPhysicsStep()
    {
        if (route is null || GetComponent<Rigidbody>() is not { } body) return;
        distance += speed * Runtime.Clock.StepDuration;
        var point = route.GetRoutePoint(distance);
        body.Teleport(point.position + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(point.direction));
        body.velocity = point.direction * speed;
        body.angularVelocity = Vector3.Zero;
    }
}

/// <summary>
/// A race on the flat test oval: start slots on the first straight behind a finish box at
/// lap distance <see cref="FinishDistance"/>, the director with the opponent manager, two camera
/// rigs and default cars. The director starts with the first frame.
/// </summary>
sealed class RaceFixture : IDisposable
{
    public const float FinishDistance = 100f;
    public const float Frame = 0.02f;

    public readonly HeadlessHost Host = new(seed: 9);
    public readonly RaceManager Director;
    public readonly Finish Finish;
    public readonly CelebrationEmitter Confetti;
    public readonly WaypointCircuit Route;
    public readonly SceneObject CinematicCamera, CarCamera;

    public readonly List<(float time, int count)> Countdown = new();
    public readonly List<SceneObject> CameraChanges = new();
    public readonly List<float> LapTimes = new();
    public int LapCounts;

    public RaceFixture(int slots = 3, int delay = 3, int laps = 3, Action<RaceFixture>? before = null)
    {
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        Host.Runtime.MakeCurrent();
        TestTrack.Build(Host.Runtime.Scenes.ActiveScene);
        Route = Host.Runtime.FindObjectOfType<ProgressCircuit>()!.GetComponent<WaypointCircuit>()!;

        var grid = new SceneObject("StartPositions");
        for (int i = 0; i < slots; i++)
            new SceneObject($"Slot {i}", grid.Transform).Transform.Position = Along(FinishDistance - 8 - 7 * i, i % 2 == 0 ? 3 : -3);

        var finishObject = Box("Finish", Along(FinishDistance, 0) + new Vector3(0, 1.5f, 0), new Vector3(40, 4, 4));
        Finish = finishObject.AddComponent<Finish>();
        var particles = new SceneObject("Finish Particles", finishObject.Transform);
        Confetti = new SceneObject("Confetti", particles.Transform).AddComponent<CelebrationEmitter>();
        Finish.particleParent = particles;

        CinematicCamera = new SceneObject("CinematicCamera");
        CarCamera = new SceneObject("CarCamera");

        var directorObject = new SceneObject("RaceManager");
        Director = directorObject.AddComponent<RaceManager>();
        directorObject.AddComponent<CarsAIManager>();
        Director.CinematicCamera = CinematicCamera;
        Director.CarCamera = CarCamera;
        Director.startPositionsParent = grid.Transform;
        Director.startRaceTimeDelay = delay;
        Director.NumberOfLaps = laps;
        Director.PlayerTemplates = [CarTemplates.Default];
        Director.OpponentTemplates = [CarTemplates.Default];
        Director.probeConnection = false;

        Director.countDownEvent.Subscribe(c => Countdown.Add((Host.Clock.GameTime, c)));
        Director.cameraChangeEvent.Subscribe(CameraChanges.Add);
        Director.lapTimeEvent.Subscribe(LapTimes.Add);
        Director.lapCountEvent.Subscribe(() => LapCounts++);
        before?.Invoke(this);
        Host.Step(1, Frame);
    }

    /// <summary>A point of the oval at lap distance <paramref name="d"/>, <paramref name="right"/> metres to the right.</summary>
    public Vector3 Along(float d, float right)
    {
        var p = Route.GetRoutePoint(d);
        return p.position + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.direction)) * right;
    }

    /// <summary>A trigger box.</summary>
    public static SceneObject Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return o;
    }

    public CarController Player => Director.PlayerController!;
    public IEnumerable<CarController> Opponents => Director.cars.Where(c => !c.IsPlayer);
    public bool Started => Countdown.Any(c => c.count == 0);

    public void Steps(int n) => Host.Step(n, Frame);

    /// <summary>Runs until the countdown has said 0, and a little longer, so every tracker has found its car.</summary>
    public void Start()
    {
        Assert.True(Host.StepUntil(() => Started, 30, Frame), "the race never started");
        Steps(30);
    }

    /// <summary>Puts a <see cref="RouteMover"/> on a car at its own lap distance (its tracker's, once settled), holding it there.</summary>
    public RouteMover Move(CarController car, float speed)
    {
        var mover = car.SceneObject.GetComponent<RouteMover>() ?? car.SceneObject.AddComponent<RouteMover>();
        mover.route = Route;
        mover.distance = car.trackTracker!.progressDistance;
        mover.cruise = speed;
        return mover;
    }

    /// <summary>Steps until the car has come about <paramref name="metres"/> further along (negative: back), then holds it.</summary>
    public void Drive(RouteMover mover, float metres)
    {
        mover.speed = metres >= 0 ? mover.cruise : -mover.cruise;
        Steps((int)MathF.Round(MathF.Abs(metres) / (mover.cruise * Frame)));
        mover.speed = 0;
    }

    public void Dispose()
    {
        CrossPlatformInput.Reset();
        Host.Dispose();
        Runtime.ResetStatics();
    }
}
