namespace Server.Seasons;

/// <summary>One row of the seasons table; times in Unix milliseconds.</summary>
public sealed record SeasonRecord
{
    public long Id { get; init; }
    public string Name { get; init; } = "";
    public long StartsAt { get; init; }
    public long EndsAt { get; init; }
    public string Prize1 { get; init; } = "";
    public string Prize2 { get; init; } = "";
    public string Prize3 { get; init; } = "";
}
