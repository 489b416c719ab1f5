using System.Numerics;
using Engine;

namespace Game.Content.Track;

/// <summary>
/// A built circuit: the scene objects the race needs and the data they were made from.
/// Everything here also exists under <see cref="Root"/> by name, so scene code may find it
/// either way.
/// </summary>
public sealed class Circuit
{
    public required TrackLayout Layout { get; init; }
    public required CentreLine CentreLine { get; init; }
    public required SceneObject Root { get; init; }

    /// <summary>Length of one lap along the centre line, metres.</summary>
    public float LapLength => CentreLine.Length;

    /// <summary>The centre line from the start line on ("ProgressCircuit").</summary>
    public required TrackRoute ProgressRoute { get; init; }
    /// <summary>The racing line ("BestTrackCircuit").</summary>
    public required TrackRoute BestRoute { get; init; }
    /// <summary>A cautious line near the middle ("WorstTrackCircuit").</summary>
    public required TrackRoute WorstRoute { get; init; }
    public IReadOnlyList<TrackRoute> Routes => [ProgressRoute, BestRoute, WorstRoute];

    /// <summary>"StartPositions": children "Slot 0" … "Slot 7", slot 0 first on the grid.</summary>
    public required Transform StartPositions { get; init; }
    public IReadOnlyList<Transform> StartSlots => StartPositions.Children;

    /// <summary>"Finish": trigger box across the road and the pit lane at the start line.</summary>
    public required TriggerZone Finish { get; init; }
    public required IReadOnlyList<TriggerZone> Checkpoints { get; init; }
    /// <summary>Trigger boxes behind the barriers; touching one puts the player back on the road.</summary>
    public required IReadOnlyList<TriggerZone> MapEdges { get; init; }
    /// <summary>Trigger boxes over the road in front of the grandstands.</summary>
    public required IReadOnlyList<TriggerZone> CrowdZones { get; init; }

    public required PitLane Pit { get; init; }

    public required IReadOnlyList<Billboard> Billboards { get; init; }
    /// <summary>"BadgeSpots": its children are the spots, on the road surface.</summary>
    public required Transform BadgeSpots { get; init; }

    /// <summary>Road, kerbs and pit lane: one mesh collider, tag "Road".</summary>
    public required SceneObject Road { get; init; }
    /// <summary>The ground everywhere off the road: a flat box collider, tag "Grass".</summary>
    public required SceneObject Grass { get; init; }
    /// <summary>Barriers and tyre walls, solid from the track side.</summary>
    public required SceneObject Walls { get; init; }

    /// <summary>Triangles of every mesh drawn for the circuit.</summary>
    public int TriangleCount { get; init; }

    /// <summary>Height of the road surface; cars stand on it.</summary>
    public const float RoadHeight = CircuitBuilder.RoadHeight;

    /// <summary>Whether a point (any height) lies on the track's tarmac or the pit lane's.</summary>
    public bool IsOnRoad(Vector3 position) => IsOnTrack(position) || Pit.Contains(position);

    /// <summary>Whether a point lies on the racing surface, kerbs excluded.</summary>
    public bool IsOnTrack(Vector3 position) => MathF.Abs(CentreLine.Project(position).offset) <= Layout.HalfWidth;
}

/// <summary>A route: its object (whose children are the waypoints), its route component and the waypoint positions.</summary>
public sealed record TrackRoute(SceneObject Object, Game.Race.WaypointCircuit Circuit, IReadOnlyList<Vector3> Points)
{
    public string Name => Object.Name;
    public IReadOnlyList<Transform> Waypoints => Object.Transform.Children;

    /// <summary>Length of the closed polyline through the points.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 0; i < Points.Count; i++) sum += Vector3.Distance(Points[i], Points[(i + 1) % Points.Count]);
            return sum;
        }
    }
}

/// <summary>A trigger box: its object sits at the centre, turned like the box; <see cref="Size"/> is the full size.</summary>
public sealed record TriggerZone(SceneObject Object, Vector3 Size)
{
    public bool Contains(Vector3 world)
    {
        var local = Vector3.Transform(world - Object.Transform.Position, Quaternion.Inverse(Object.Transform.Rotation));
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2 && MathF.Abs(local.Z) <= Size.Z / 2;
    }
}

/// <summary>A billboard's picture: a quad whose texture the banner component replaces; the object carries the size tag.</summary>
public sealed record Billboard(SceneObject Object, MeshRenderer Picture, Textures.BillboardShape Shape, Vector2 Size)
{
    public string Tag => Object.Tag;
}

/// <summary>The pit lane beside the main straight and its refuelling objects.</summary>
public sealed class PitLane
{
    /// <summary>"FuelGuideway": children in driving order; bay entries are "RefuelTrackPoint i".</summary>
    public required SceneObject FuelGuideway { get; init; }
    /// <summary>The bay entries by bay ID 0–7 (each a child of the guideway).</summary>
    public required IReadOnlyList<SceneObject> BayEntries { get; init; }
    /// <summary>The pump points by bay ID ("FuelStationPoint i", first child of bay entry i).</summary>
    public required IReadOnlyList<SceneObject> PumpPoints { get; init; }
    /// <summary>"FuelStation 0": the player's box at bay 0; the car refuels while wholly inside.</summary>
    public required TriggerZone PlayerFuelStation { get; init; }
    /// <summary>"ClampSpeedTrigger": the 40 km/h zone over the pit straight.</summary>
    public required TriggerZone SpeedLimitZone { get; init; }
    /// <summary>"RefuelCheckCollider Start" (start true) across the track before the pit entry.</summary>
    public required TriggerZone EntryCheck { get; init; }
    /// <summary>"RefuelCheckCollider End" (start false) across the track after the pit exit.</summary>
    public required TriggerZone ExitCheck { get; init; }

    internal Func<Vector3, bool> SurfaceTest { get; init; } = _ => false;

    /// <summary>Whether a point lies on the pit lane's surface (lane or bay apron).</summary>
    public bool Contains(Vector3 position) => SurfaceTest(position);
}
