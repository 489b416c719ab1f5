using Engine;

namespace Game.Race;

/// <summary>Marks a car part seen from the driver's seat (dashboard, steering wheel): the in-car view keeps it while it hides the body.</summary>
public sealed class InteriorPart : Component;
