using Engine;

namespace Game.RaceUi;

/// <summary>A marker with no behaviour.</summary>
public sealed class RedBorder : Component;
