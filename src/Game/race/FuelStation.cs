using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// The player's fuel station: a trigger box at one bay that refuels the player's car while it
/// stands wholly inside the box below 5 mph, and colours the station's lights orange while it
/// does (green once the car is only partly in). It serves only the car of its start slot.
/// </summary>
public sealed class FuelStation : Component
{
    public const float MaxRefuelSpeedMph = 5;
    public static readonly Color RefuellingColour = new(1f, 0.5f, 0f, 0.3f);
    public static readonly Color WaitingColour = new(0.4f, 1f, 0f, 0.3f);

    public int FUEL_STATION_ID;
    public BoxCollider? collider;
    public List<StationParticles> particles = new();
    public bool start;

    protected override void OnFirstActive() => collider ??= GetComponent<BoxCollider>();

    protected override void OnTriggerEnter(Collider other) => CarInVolume(other);
    protected override void OnTriggerStay(Collider other) => CarInVolume(other);

    // A car put back on the road while refuelling leaves the box without passing "partly in";
    // refuelling ends then too, or the car would count as refuelling for the rest of the race.
    protected override void OnTriggerExit(Collider other)
    {
        if (ServedCar(other) is { restoring: true } car) EndRefuelling(car);
    }

    CarController? ServedCar(Collider other)
    {
        var car = other.SceneObject.GetComponentInParent<CarController>();
        if (car is null || other.Tag != "Collider" || car.fuel_station_id != FUEL_STATION_ID || !car.IsPlayer) return null;
        return car;
    }

    void CarInVolume(Collider other)
    {
        if (ServedCar(other) is not { } car) return;
        collider ??= GetComponent<BoxCollider>();
        if (collider is not null && WhollyInside(other, collider))
        {
            if (car.CurrentSpeed < MaxRefuelSpeedMph) car.RestoreFuel();
            if (!start)
            {
                SetLights(RefuellingColour);
                start = true;
            }
        }
        else EndRefuelling(car);
    }

    void EndRefuelling(CarController car)
    {
        car.fuelEvent.Invoke(false);
        car.restoring = false;
        SetLights(WaitingColour);
        start = false;
    }

    void SetLights(Color colour)
    {
        foreach (var p in particles) p.startColor = colour;
    }

    /// <summary>Whether the lowest and the highest corner of the collider's world bounds both lie in the box's.</summary>
    public static bool WhollyInside(Collider inner, BoxCollider box)
    {
        var (boxMin, boxMax) = ColliderBounds.Of(box);
        var (min, max) = ColliderBounds.Of(inner);
        return Within(min, boxMin, boxMax) && Within(max, boxMin, boxMax);
    }

    static bool Within(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
}

/// <summary>
/// One of a station's particle systems. Until the engine draws particles it only keeps the
/// start colour the station gives it.
/// </summary>
public sealed class StationParticles : Component
{
    public Color startColor = Color.White;
}

/// <summary>World-axis bounds of colliders.</summary>
public static class ColliderBounds
{
    public static (Vector3 min, Vector3 max) Of(Collider collider)
    {
        var world = collider.Transform.LocalToWorld;
        Vector3 half;
        switch (collider)
        {
            case BoxCollider box: half = box.size / 2; break;
            case SphereCollider sphere: half = new Vector3(sphere.radius); break;
            default:
                var p = collider.Transform.Position;
                return (p, p);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = collider.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
