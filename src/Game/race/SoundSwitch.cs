using Engine;
using Game.Core;

namespace Game.Race;

/// <summary>The player's sound switch as the car effects read it, at the moment a sound would start or change.</summary>
static class SoundSwitch
{
    /// <summary>True while the settings say sound is on; without a settings manager the effects stay silent.</summary>
    public static bool On => GameManager.Instance is { } gm && gm.Alive() && gm.serializableSettings.soundON;
}
