namespace Game.Backend;

/// <summary>One row of a season ranking, or the player's own row.</summary>
public sealed class Rank
{
    public string? name;
    /// <summary>The ranked value as sent: best time, race count or badge count.</summary>
    public string? time;
    public string? rank;
}

/// <summary>A season ranking: its rows in reply order, and the player's row while logged in.</summary>
public sealed class RankList
{
    public List<Rank> list = new();
    public Rank? playerRank;
}

/// <summary>A ranking shown after a race.</summary>
public sealed class GameRankList
{
    public List<GameRank> list = new();
    public Rank? playerRank;
}

/// <summary>The three rankings fetched after a ranked race.</summary>
public sealed class GameRanks
{
    public GameRankList? timeList;
    public GameRankList? countList;
    public GameRankList? badgeList;
}
