using Engine;

namespace Game.Race;

/// <summary>
/// Hands every opponent its driving state when the race starts. Sits on the race director's object.
/// </summary>
public sealed class CarsAIManager : Component
{
    public readonly List<CarStateMachine> cars = new();
    public CarController? playerCar;

    /// <summary>Called once by the director at the start with every car of the race, the player's first.</summary>
    public void StartTracking(List<CarController> raceCars)
    {
        foreach (var car in raceCars)
        {
            if (car.GetComponent<CarUserControl>() is not null) playerCar = car;
            else if (car.GetComponent<CarStateMachine>() is { } machine) cars.Add(machine);
        }
    }
}

/// <summary>An opponent's driving state; the states' effects come with the opponents' drivers.</summary>
public sealed class CarStateMachine : Component
{
    public States state = States.SpeedUp;
    public void ChangeState(States s) => state = s;
}

public enum States { MaximumSpeed = 0, SpeedUp = 1, SlowDown = 2, RefuelStart = 3, RefuelEnd = 4 }
