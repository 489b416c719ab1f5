using Engine;

namespace Game.Core;

/// <summary>The choices the menu hands to the next race; never saved.</summary>
public struct InGameSettings
{
    public bool trainingRace;
    public int car;
    public Color carColor;
    public Sprite? loadingSprite;
    /// <summary>The ranked race's seed from the server; a training race has none and draws from the game's random source.</summary>
    public int? raceSeed;
}
