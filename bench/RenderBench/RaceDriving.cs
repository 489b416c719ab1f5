using Engine;
using Game.Race;
using Game.RaceUi;

/// <summary>
/// Drives the race scene's player car for the bench with every car effect on: the autopilot
/// steers and works the pedals, and on top of it nitro burns for 1.5 s of every 4 s and the
/// handbrake is pulled for 0.6 s of every 5 s (smoke, skid marks, the skid sound).
/// </summary>
sealed class RaceDriving : Component
{
    Autopilot? autopilot;
    float driving;

    protected override void OnFrame()
    {
        if (RaceManager.Instance?.PlayerController is not { CanMove: true } car) return;
        if (autopilot is null)
        {
            autopilot = car.SceneObject.AddComponent<Autopilot>();
            autopilot.car = car;
        }
        driving += Runtime.Clock.FrameDuration;
        CrossPlatformInput.nitroKey = driving % 4f > 2.5f;
        CrossPlatformInput.handBreakKey = driving % 5f > 4.4f;
    }
}
