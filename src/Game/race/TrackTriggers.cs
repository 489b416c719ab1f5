using Engine;
using Game.RaceUi;

namespace Game.Race;

/// <summary>What the track's trigger volumes agree on.</summary>
public static class TrackTriggers
{
    /// <summary>The tag of a car's collider that counts for the finish, the speed zone and the refuelling checks.</summary>
    public const string CarColliderTag = "Collider";

    /// <summary>The player's car when <paramref name="collider"/> belongs to it (the collider's object or a parent carries <see cref="CarUserControl"/>).</summary>
    public static CarController? PlayersCar(Collider collider)
    {
        var user = collider.SceneObject.GetComponentInParent<CarUserControl>();
        return user is null ? null : user.m_Car ?? user.GetComponent<CarController>();
    }
}

/// <summary>A marker volume along the lap; entering it has no effect.</summary>
public sealed class Checkpoint : Component;

/// <summary>Behind the barriers: any collider of the player's car that reaches it asks for the car to be put back on the road.</summary>
public sealed class MapEdgeTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (TrackTriggers.PlayersCar(other) is not null) CrossPlatformInput.resetKey = true;
    }
}

/// <summary>The fuel station's approach zone: holds the player's car to the station speed while its tagged collider is inside.</summary>
public sealed class ClampSpeedTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayersTaggedCar(other) is { } car) car.fuelStationSlowDown = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A reset clears the flag while the car may still stand in the zone.
        if (PlayersTaggedCar(other) is { } car) car.fuelStationSlowDown = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayersTaggedCar(other) is { } car) car.fuelStationSlowDown = false;
    }

    static CarController? PlayersTaggedCar(Collider other) =>
        other.SceneObject.CompareTag(TrackTriggers.CarColliderTag) ? TrackTriggers.PlayersCar(other) : null;
}
