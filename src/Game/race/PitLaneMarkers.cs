using Engine;

namespace Game.Race;

/// <summary>Marks the pit-lane path: its children, in order, are the points the pit guidance drives through.</summary>
public sealed class FuelGuideway : Component;

/// <summary>Marks the entry of one bay on the pit-lane path; its first child is the bay's pump point.</summary>
public sealed class RefuelTrackPoint : Component
{
    /// <summary>The start slot whose bay this is.</summary>
    public int ID;
}

/// <summary>Marks a pump point, where an opponent stops to refuel.</summary>
public sealed class FuelStationPoint : Component;
