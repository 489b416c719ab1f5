using Engine;

namespace Game.Race;

/// <summary>Marks a car part seen only from the driver's seat (dashboard, steering wheel): hidden until the in-car view shows it in place of the body.</summary>
public sealed class InteriorPart : Component;
