/*
 * Dapper fills this snapshot from SELECT *, and RaceService's result updates recheck ended_at
 * because it may be stale.
 */
namespace Server.Races;

/// <summary>One row of the races table.</summary>
public sealed record RaceRecord
{
    public long Id { get; init; }
    public long UserId { get; init; }
    public long? SeasonId { get; init; }
    public long Training { get; init; }
    public long StartedAt { get; init; }
    public long? EndedAt { get; init; }
    /// <summary>
    /// Stays null for a pending or refused claim; ResultQueue.AcceptAsync writes the re-run's time.
    /// </summary>
    public long? TimeMs { get; init; }
    public long Badges { get; init; }
    public long? Seed { get; init; }
    public long? ClaimedTimeMs { get; init; }
    public long? ClaimedPlace { get; init; }
    public long? Place { get; init; }
    /// <summary>
    /// Number of a RaceService.Verification value; ResultQueue's SQL hardcodes 1, 2 and 3.
    /// </summary>
    public long VerifyState { get; init; }
    public string? VerifyNote { get; init; }
}
