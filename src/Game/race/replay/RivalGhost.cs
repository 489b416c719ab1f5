using Engine;

namespace Game.Race.Replays;

/// <summary>
/// Another player's verified race a ranked race may show as a ghost: their name and time, the
/// car and paint they drove, and their car's poses through the race.
/// </summary>
public sealed record RivalGhost(string Name, long TimeMs, int Car, Color Paint, PoseTrack Track);
