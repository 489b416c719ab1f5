using System.Globalization;
using System.Security.Cryptography;
using Dapper;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Hosting;
using Server.Http;
using Server.Security;
using Server.Seasons;
using Server.Storage;

namespace Server.Races;

/// <summary>
/// A race from start to result: the id belongs to the player who started it, a result is taken
/// once, only with the game's signature and only when the time could have been driven.
/// </summary>
public sealed class RaceService(
    Database db,
    TimeProvider clock,
    SeasonStore seasons,
    SeasonTotals totals,
    EnergyService energy,
    ResultSignature signature,
    ServerSettings settings,
    ILogger<RaceService> logger)
{
    public enum EndOutcome { Recorded, AlreadyEnded }

    /// <summary>Where a result stands: not checked (training, or counted as reported), waiting for its re-run, verified or refused.</summary>
    public enum Verification { None = 0, Pending = 1, Verified = 2, Refused = 3 }

    /// <summary>A new race; a ranked one gets the seed its every random choice is made from.</summary>
    public async Task<(long id, int? seed)> StartAsync(UserRecord user, bool training)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var season = training ? null : await seasons.CurrentAsync(now);
        int? seed = training ? null : RandomNumberGenerator.GetInt32(int.MaxValue);
        var id = await db.WriteAsync(async (connection, tx) =>
        {
            if (!training)
                await energy.SpendOneAsync(connection, tx, user.Id);
            return await connection.ExecuteScalarAsync<long>(
                "INSERT INTO races (user_id, season_id, training, started_at, seed) VALUES (@userId, @seasonId, @training, @now, @seed) RETURNING id",
                new { userId = user.Id, seasonId = season?.Id, training = training ? 1L : 0L, now, seed = (long?)seed }, tx);
        });
        logger.LogInformation("User {UserId} started race {RaceId} (training {Training}, season {SeasonId})", user.Id, id, training, season?.Id);
        return (id, seed);
    }

    /// <summary>The caller's own race; someone else's id is answered exactly like an unknown one.</summary>
    public async Task<RaceRecord> OwnRaceAsync(UserRecord user, long raceId)
    {
        await using var connection = await db.OpenReadAsync();
        var race = await connection.QuerySingleOrDefaultAsync<RaceRecord>("SELECT * FROM races WHERE id = @raceId", new { raceId });
        return race is not null && race.UserId == user.Id ? race : throw Refusal.NotFound("race");
    }

    /// <summary>
    /// The result of a race. A ranked one checked by verifiers (<see cref="ServerSettings.VerifyResults"/>)
    /// waits with its claim and input log until a re-run confirms it; one without a log can never
    /// be confirmed and is refused at once.
    /// </summary>
    public async Task<EndOutcome> EndAsync(UserRecord user, long raceId, long timeMs, string? token, long? place = null, byte[]? inputLog = null)
    {
        var race = await OwnRaceAsync(user, raceId);
        var ranked = race.Training == 0;
        if (ranked && !signature.Matches(token, raceId.ToString(CultureInfo.InvariantCulture)))
        {
            logger.LogWarning("Race {RaceId} of user {UserId} reported with a bad signature", raceId, user.Id);
            throw new Refusal(403, "result signature does not match");
        }
        if (race.EndedAt is not null)
            return EndOutcome.AlreadyEnded;

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var elapsed = now - race.StartedAt;
        if (timeMs <= settings.MinRaceMs || timeMs > elapsed + settings.RaceTimeMarginMs)
        {
            logger.LogWarning("Race {RaceId} of user {UserId} reported an implausible time {TimeMs} after {ElapsedMs}", raceId, user.Id, timeMs, elapsed);
            throw new Refusal(422, "race time is not plausible");
        }

        if (ranked && settings.VerifyResults)
            return await EndForVerificationAsync(user, race, timeMs, place, inputLog, now);

        return await db.WriteAsync(async (connection, tx) =>
        {
            // The guard on ended_at makes the second of two simultaneous reports a no-op.
            var changed = await connection.ExecuteAsync(
                "UPDATE races SET ended_at = @now, time_ms = @timeMs WHERE id = @raceId AND ended_at IS NULL",
                new { now, timeMs, raceId }, tx);
            if (changed == 0)
                return EndOutcome.AlreadyEnded;
            if (ranked && race.SeasonId is { } seasonId)
                await totals.RecordFinishAsync(connection, tx, seasonId, user.Id, raceId, timeMs, now);
            logger.LogInformation("Race {RaceId} of user {UserId} ended in {TimeMs} ms", raceId, user.Id, timeMs);
            return EndOutcome.Recorded;
        });
    }

    private async Task<EndOutcome> EndForVerificationAsync(UserRecord user, RaceRecord race, long timeMs, long? place, byte[]? inputLog, long now)
    {
        var state = inputLog is { Length: > 0 } ? Verification.Pending : Verification.Refused;
        var changed = await db.WriteAsync((connection, tx) => connection.ExecuteAsync(
            """
            UPDATE races SET ended_at = @now, claimed_time_ms = @timeMs, claimed_place = @place, input_log = @inputLog,
                verify_state = @state, verify_note = @note
            WHERE id = @raceId AND ended_at IS NULL
            """,
            new { now, timeMs, place, inputLog, state = (long)state, note = state == Verification.Refused ? "no input log" : null, raceId = race.Id }, tx));
        if (changed == 0)
            return EndOutcome.AlreadyEnded;
        if (state == Verification.Refused)
            logger.LogWarning("Race {RaceId} of user {UserId} reported {TimeMs} ms without an input log: refused", race.Id, user.Id, timeMs);
        else
            logger.LogInformation("Race {RaceId} of user {UserId} claims {TimeMs} ms, place {Place}; waiting for its re-run", race.Id, user.Id, timeMs, place);
        return EndOutcome.Recorded;
    }

    /// <summary>
    /// A badge of the caller's race in progress. The request names no race, so the signature tells
    /// which count it claims: a count from 1 to the track's number of badge spots, each taken once.
    /// </summary>
    public async Task<bool> CollectBadgeAsync(UserRecord user, string token)
    {
        await using var connection = await db.OpenReadAsync();
        var race = await connection.QueryFirstOrDefaultAsync<RaceRecord>(
            "SELECT * FROM races WHERE user_id = @userId AND ended_at IS NULL AND training = 0 ORDER BY started_at DESC, id DESC LIMIT 1",
            new { userId = user.Id }) ?? throw new Refusal(409, "no race in progress");

        var raceText = race.Id.ToString(CultureInfo.InvariantCulture);
        var number = Enumerable.Range(1, settings.BadgeSpots)
            .FirstOrDefault(n => signature.Matches(token, raceText + n.ToString(CultureInfo.InvariantCulture)));
        if (number == 0)
        {
            logger.LogWarning("Badge for race {RaceId} of user {UserId} with a bad signature", race.Id, user.Id);
            throw new Refusal(403, "badge signature does not match");
        }

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.WriteAsync(async (c, tx) =>
        {
            // A checked race's badges are a claim like its time: they count once its re-run bears them out.
            var counted = race.SeasonId is not null && !settings.VerifyResults;
            var added = await c.ExecuteAsync(
                "INSERT INTO race_badges (race_id, badge_number, collected_at, counted) VALUES (@raceId, @number, @now, @counted) ON CONFLICT DO NOTHING",
                new { raceId = race.Id, number = (long)number, now, counted = counted ? 1L : 0L }, tx);
            if (added == 0)
                return false;
            await c.ExecuteAsync("UPDATE races SET badges = badges + 1 WHERE id = @raceId", new { raceId = race.Id }, tx);
            if (counted)
                await totals.RecordBadgeAsync(c, tx, race.SeasonId!.Value, user.Id, now);
            return true;
        });
    }

    /// <summary>The caller's best training times, the given race marked.</summary>
    public async Task<IReadOnlyList<object>> TrainingRankAsync(UserRecord user, long raceId)
    {
        await OwnRaceAsync(user, raceId);
        await using var connection = await db.OpenReadAsync();
        var rows = await connection.QueryAsync<RaceRecord>(
            "SELECT * FROM races WHERE user_id = @userId AND training = 1 AND time_ms IS NOT NULL ORDER BY time_ms, id LIMIT 10",
            new { userId = user.Id });
        return rows.Select((r, i) => (object)new
        {
            name = user.Name,
            time = TimeTexts.Seconds(r.TimeMs!.Value),
            rank = (i + 1).ToString(CultureInfo.InvariantCulture),
            isNew = r.Id == raceId,
        }).ToList();
    }
}
