using Engine;

namespace Game.Race;

/// <summary>A marker on car objects; it has no fields and does nothing (the engine sound is <see cref="CarAudio"/>).</summary>
public sealed class CarEngineSound : Component;
