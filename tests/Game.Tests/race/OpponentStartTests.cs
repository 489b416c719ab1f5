/*
 * Checks how CarsAIManager.StartTracking deals out states, routes and top speeds to the opponents.
 * Three marked circuits and a grid with the player in slot 0 are built, the host is stepped once,
 * and the car list is handed to the manager. Each letter of the expected string stands for one
 * opponent in slot order: M for the front two, S at the back, U for any between.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class OpponentStartTests
{
    static WaypointCircuit Route<TMarker>(string name, float x) where TMarker : Component, new()
    {
        var o = new SceneObject(name);
        // The remainder and the quotient of i by 2 give the four corners of a 10 by 10 square, and
        // x keeps the three routes 100 apart. The marker component distinguishes the circuits, not
        // the object's name.
        for (int i = 0; i < 4; i++) new SceneObject("Waypoint", o.Transform).Transform.Position = new Vector3(x + 10 * (i % 2), 0, 10 * (i / 2));
        o.AddComponent<TMarker>();
        return o.AddComponent<WaypointCircuit>();
    }

    // M = MaximumSpeed, U = SpeedUp, S = SlowDown, in start-slot order.
    [Theory]
    [InlineData(3, "MMS")]
    [InlineData(4, "MMSS")]
    [InlineData(5, "MMUSS")]
    [InlineData(7, "MMUUUSS")]
    public void Opponents_get_their_state_top_speed_and_line_at_the_start(int opponents, string expected)
    {
        Runtime.ResetStatics();
        using var host = new HeadlessHost(seed: opponents);
        var progress = Route<ProgressCircuit>("Progress", 0);
        var best = Route<BestTrackCircuit>("Best", 100);
        var worst = Route<WorstTrackCircuit>("Worst", 200);
        var cars = new List<CarController>();
        for (int slot = 0; slot <= opponents; slot++)
        {
            var o = new SceneObject(slot == 0 ? "Player" : $"Opponent {slot}");
            o.AddComponent<WaypointProgressTracker>().autoTargetCircuit = false;
            var car = o.AddComponent<CarController>();
            if (slot == 0) o.AddComponent<CarUserControl>();
            else o.AddComponent<CarStateMachine>();
            cars.Add(car);
        }
        host.Step();
        var manager = new SceneObject("Director").AddComponent<CarsAIManager>();

        manager.StartTracking(cars);

        Assert.Same(cars[0], manager.playerCar);
        Assert.Equal(cars.Skip(1).Select(c => c.GetComponent<CarStateMachine>()), manager.cars);
        for (int i = 0; i < opponents; i++)
        {
            var machine = manager.cars[i];
            // The car list includes the player while the manager's list does not, so opponent i is
            // car i + 1.
            var car = cars[i + 1];
            var (state, line, low, high) = expected[i] switch
            {
                'M' => (States.MaximumSpeed, best, 1000f, 1000f),
                'U' => (States.SpeedUp, progress, 400f, 800f),
                _ => (States.SlowDown, worst, 100f, 150f),
            };
            Assert.Equal(state, machine.state);
            Assert.Same(line, car.trackTracker!.circuit);
            Assert.InRange(car.m_TopSpeed, low, high);
            // Both speeds must be set together, otherwise an opponent would start under a cap that
            // does not belong to its state.
            Assert.Equal(car.m_TopSpeed, car.m_CurrentMaxSpeed);
        }
    }
}
