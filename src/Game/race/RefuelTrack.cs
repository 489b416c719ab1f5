using Engine;

namespace Game.Race;

/// <summary>
/// Pit-lane guidance of an opponent car. While <see cref="startTracking"/> is set it moves the
/// car's route target itself and the route tracker leaves the target alone; the guidance's
/// driving comes with the refuelling work.
/// </summary>
public sealed class RefuelTrack : Component
{
    public bool startTracking;
}
