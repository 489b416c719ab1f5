using Engine;

namespace Game.Race;

/// <summary>
/// Puts the <see cref="Autopilot"/> (with its pit stop) in the player's car once the director
/// has made it: a windowed race that drives itself, for trying the race end and the replay.
/// </summary>
public sealed class AutopilotSeat : Component
{
    public RaceManager? director;

    protected override void OnFrame()
    {
        if ((director ?? RaceManager.Instance)?.PlayerController is not { } car) return;
        var pilot = car.SceneObject.AddComponent<Autopilot>();
        pilot.car = car;
        var pits = car.SceneObject.AddComponent<PitStopPilot>();
        (pits.car, pits.pilot, pits.laps) = (car, pilot, (director ?? RaceManager.Instance)!.NumberOfLaps);
        Enabled = false;
    }
}
