namespace Game.Backend;

/// <summary>One row of a ranking shown after a race, or one local training result.</summary>
[Serializable]
public sealed class GameRank
{
    public string? name;
    public string? time;
    public string? rank;
    /// <summary>Exactly "True" marks the row of the race just finished.</summary>
    public string? isNew;
}
