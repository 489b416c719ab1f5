using Engine;

namespace Game.Race;

/// <summary>
/// Hands every opponent its driving state when the race starts. Sits on the race director's object.
/// </summary>
public sealed class CarsAIManager : Component
{
    public readonly List<CarStateMachine> cars = new();
    public CarController? playerCar;

    /// <summary>
    /// Called once by the director at the start with every car of the race, the player's first:
    /// the first two opponents race flat out on the racing line, the last two drive slowly on the
    /// cautious line, the rest get a random top speed on the route they already follow.
    /// </summary>
    public void StartTracking(List<CarController> raceCars)
    {
        foreach (var car in raceCars)
        {
            if (car.GetComponent<CarUserControl>() is not null) playerCar = car;
            else if (car.GetComponent<CarStateMachine>() is { } machine) cars.Add(machine);
        }
        int n = cars.Count;
        for (int i = 0; i < n; i++)
            cars[i].ChangeState(StateForSlot(i, n));
    }

    /// <summary>The starting state of opponent <paramref name="i"/> (0-based, grid order) out of <paramref name="n"/>.</summary>
    public static States StateForSlot(int i, int n) =>
        i < 2 ? States.MaximumSpeed : i > n - 3 ? States.SlowDown : States.SpeedUp;
}
