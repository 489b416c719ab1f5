using Engine;

namespace Game.Race;

/// <summary>
/// One of the two checks across the racing line: the entry check (<see cref="start"/> true)
/// sends an opponent whose stop is due into the pit lane, the exit check hands a car that has
/// been through the pit lane back to racing.
/// </summary>
public sealed class RefuelCheckCollider : Component
{
    public bool start;

    /// <summary>Opponents now in the pit lane, shared by both checks.</summary>
    public static readonly List<RefuelTrack> refuelingCars = new();

    static RefuelCheckCollider() => Runtime.StaticResets.Add(refuelingCars.Clear);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Collider" || other.SceneObject.GetComponentInParent<RefuelTrack>() is not { } rt) return;
        var machine = rt.GetComponent<CarStateMachine>();
        if (start)
        {
            if (rt.fuelLapPassed >= rt.lapPassedToRefuel - 1)
            {
                rt.fuelLapPassed = 0;
                machine?.ChangeState(States.RefuelStart);
                if (!refuelingCars.Contains(rt)) refuelingCars.Add(rt);
            }
            else rt.fuelLapPassed++;
        }
        else if (refuelingCars.Remove(rt))
            machine?.ChangeState(States.RefuelEnd);
    }
}
