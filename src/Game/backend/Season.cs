namespace Game.Backend;

/// <summary>One ranking season.</summary>
public sealed class Season
{
    public int id;
    public string? name;
    /// <summary>Local time, as the server writes it.</summary>
    public DateTime start;
    public DateTime end;
    public string? prize1;
    public string? prize2;
    public string? prize3;
}

/// <summary>The player's result in the season that has just ended.</summary>
public sealed class SeasonEndInfo
{
    public string? prize;
    public string? timeRank;
    public string? raceRank;
    /// <summary>The badge-ranking place, when the reply has a "badge" member.</summary>
    public string? unknownRank;
    /// <summary>Name of the ended season.</summary>
    public string? seasonNum;
}
