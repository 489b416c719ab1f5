/*
 * Runs the real race scene without a window and checks the starting grid, the handover from
 * countdown to driving, and the touch pedal. The constructor resets the static state, sets the
 * backend address and the player's choices, then loads the scene and takes one step; Dispose
 * resets the statics again. Tests advance time themselves through host.Step, usually 0.02 s at a
 * time, and use StepUntil where progress depends on the probe's thread. Expected values come from
 * the same catalogues and scene objects the game uses.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Content.Cars;
using Game.Core;
using Game.Menu;
using Game.Race;
using Game.RaceUi;
using TestSupport;

namespace Game.Tests.Content;

/// <summary>
/// The test framework makes a new instance for each test, so each one starts from a freshly loaded
/// race and may drive, press keys or touch without affecting the next.
/// </summary>
public class RaceSceneTests : IDisposable
{
    static readonly Color Chosen = Color.FromHex("#0A3D62");
    readonly HeadlessHost host;
    readonly RaceManager director;

    public RaceSceneTests()
    {
        // Clears statics such as RaceManager.Instance before the host exists, so that nothing from
        // an earlier test is picked up.
        Runtime.ResetStatics();
        host = new HeadlessHost();
        // The pre-race probe goes to a loopback port with nothing behind it.
        BackendSettings.Current = new BackendSettings { REQ = $"https://127.0.0.1:{LoopbackServer.ClosedPort()}" };
        // The car and colour must be chosen before the scene loads, because the grid test expects
        // the player's car to be on the grid with them after loading.
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.inGameSettings.car = 2;
        game.inGameSettings.carColor = Chosen;
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        host.Step(1, 0.02f);
        director = RaceManager.Instance!;
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.ResetStatics();
    }

    CarController Player => director.PlayerController!;
    /// <summary>The object carrying the camera of the rig named <paramref name="name"/> (the rig itself or an object under it).</summary>
    SceneObject Rig(string name) => host.Runtime.FindObjectsOfType<Camera>(includeInactive: true).Single(c => InRig(c.Transform, name)).SceneObject;

    /// <summary>
    /// Climbs from t itself through its parents, so a camera matches whether it sits on the named
    /// object or deeper below it. Rig calls Single on the matches, so a second camera under the
    /// same rig would make it throw.
    /// </summary>
    static bool InRig(Transform? t, string name)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Reads the colour from the material on the renderer, which shows that the paint was applied
    /// and not just selected. Single also demands exactly one renderer in the car's list.
    /// </summary>
    static Color Paint(CarController car) => car.SceneObject.GetComponent<CarColor>()!.renderers.Single().Materials[CarModel.PaintMaterialIndex].GetColor("_Color");

    /// <summary>Steps while the probe's thread works; the wall clock only guards against a hang.</summary>
    void StepUntil(Func<bool> done)
    {
        // Game time moves a fixed 0.02 s per step however long the probe takes, so the limit is
        // measured in real time.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the race did not get there");
            host.Step(1, 0.02f);
            Thread.Yield();
        }
    }

    [Fact]
    public void Eight_cars_stand_on_the_grid_facing_along_the_straight_in_their_paint_and_the_track_triggers_are_in_place()
    {
        Assert.Same(director.GetComponent<CarsAIManager>(), director.carsAI);
        Assert.Equal((3, 3), (director.startRaceTimeDelay, director.NumberOfLaps));
        Assert.NotNull(host.Runtime.FindObjectOfType<BanerController>());

        // Slots and cars are matched by index, with the player in slot 0.
        var slots = director.startPositionsParent!.Children;
        Assert.Equal(8, director.cars.Count);
        for (int i = 0; i < 8; i++)
        {
            var car = director.cars[i];
            Assert.Equal(i == 0, car.IsPlayer);
            // Height is left out on both sides, so the check does not depend on how high a car
            // rests above its slot.
            Assert.True(Vector3.Distance(slots[i].Position with { Y = 0 }, car.Transform.Position with { Y = 0 }) < 0.5f, $"car {i} is off its slot");
            // A dot product above 0.99 allows about 8 degrees away from +Z.
            Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.99f);
        }
        // Index 2 is the car chosen in the constructor.
        Assert.Equal(CarTemplates.Players[2].TopSpeed, Player.m_TopSpeed);
        Assert.Equal("Player", Player.SceneObject.Tag);

        Assert.Equal(Chosen, Paint(Player));
        // The player is skipped because its paint is the chosen colour, which need not occur in a
        // catalogue look. For an opponent the whole colour list must equal one look in order, and
        // its paint must be one of those colours.
        foreach (var opponent in director.cars.Skip(1))
        {
            var colors = opponent.SceneObject.GetComponent<CarColor>()!.colors;
            Assert.Contains(CarCatalog.Opponents, look => look.Colors.SequenceEqual(colors));
            Assert.Contains(Paint(opponent), colors);
        }

        Assert.NotNull(host.Runtime.FindByName("Finish")!.GetComponent<Finish>()!.particleParent);
        Assert.Equal(3, host.Runtime.FindObjectsOfType<Checkpoint>().Count);
        Assert.Equal(host.Runtime.FindByName("MapEdges")!.Transform.ChildCount, host.Runtime.FindObjectsOfType<MapEdgeTrigger>().Count);
        Assert.NotNull(host.Runtime.FindByName("ClampSpeedTrigger")!.GetComponent<ClampSpeedTrigger>());
    }

    [Fact]
    public void The_countdown_sweeps_the_grid_and_hands_over_behind_the_car_to_the_chase_camera_then_the_keyboard_drives()
    {
        var cinematic = Rig("CinematicCamera");
        var chase = Rig("CarCamera");
        var mixer = AudioMixer.Of(host.Runtime);
        Assert.Same(cinematic.GetComponent<Camera>(), Camera.Main(host.Runtime));
        Assert.Same(cinematic.GetComponent<AudioListener>(), mixer.Listener);

        bool counting = false, started = false;
        // Subscribed before any stepping, so no count is missed. The |= keeps a flag set once its
        // number has come, although later counts no longer match it.
        director.countDownEvent.Subscribe(c => { counting |= c == 3; started |= c == 0; });
        StepUntil(() => counting);
        var first = cinematic.Transform.Position;
        var path = new List<Vector3>();
        while (!started)
        {
            // Recorded before the step, so the final entry is where the camera stood just before
            // the step that announced 0. This is the position the chase camera must take over
            // from.
            path.Add(cinematic.Transform.Position);
            host.Step(1, 0.02f);
        }
        var last = path[^1];
        Assert.True(Vector3.Distance(first, last) > 30, "the shot sweeps along the grid");
        Assert.All(path, p => Assert.InRange(p.Y, 0.3f, 3f));

        host.Step(1, 0.02f);
        Assert.Same(chase.GetComponent<Camera>(), Camera.Main(host.Runtime));
        Assert.Same(chase.GetComponent<AudioListener>(), mixer.Listener);
        Assert.True(Vector3.Distance(last, chase.Transform.Position) < 0.6f, "the cut to the chase camera is seamless");
        // In the car's own space negative Z is behind it, so the range below means 3 to 9 m back
        // whichever way the car points.
        var behind = Player.Transform.InverseTransformPoint(chase.Transform.Position);
        Assert.InRange(behind.Z, -9f, -3f);

        host.Input.SetKey(Key.Up, true);
        // The key stays down for all 150 steps, which is 3 s of game time.
        host.Step(150, 0.02f);
        Assert.True(Player.SpeedInKPH > 40, $"speed {Player.SpeedInKPH}");
        behind = Player.Transform.InverseTransformPoint(chase.Transform.Position);
        Assert.InRange(behind.Z, -9f, -3f);
        Assert.InRange(behind.Y, 0.5f, 4f);
    }

    [Fact]
    public void A_touch_on_the_throttle_shows_the_touch_controls_and_presses_the_pedal()
    {
        // The loading cover takes every touch until the preparations are done.
        StepUntil(() => host.Runtime.FindByName("LoadingPanel") is null);
        var accel = host.Runtime.FindByName("Accel")!.GetComponent<UiRect>()!;
        // Lays out the interface first, so that the pedal's screen rectangle is current when its
        // centre is read.
        host.Runtime.Ui.Layout();
        var at = accel.ScreenRect.center;
        host.Input.SetTouches([new Touch(0, at, TouchPhase.Began)]);
        host.Step(1, 0.02f);   // the first touch reveals the controls
        // A second finger with its own id begins at the same spot, because the first touch was
        // spent on revealing the controls. Lifting this same finger must bring the axis back to 0.
        host.Input.SetTouches([new Touch(1, at, TouchPhase.Began)]);
        host.Step(1, 0.02f);
        Assert.Equal(1f, CrossPlatformInput.GetAxis(AxisName.Vertical));
        host.Input.SetTouches([new Touch(1, at, TouchPhase.Ended)]);
        host.Step(1, 0.02f);
        Assert.Equal(0f, CrossPlatformInput.GetAxis(AxisName.Vertical));
    }
}
