using Dapper;
using Server.Storage;

namespace Server.Seasons;

/// <summary>Reads and edits the season calendar.</summary>
public sealed class SeasonStore(Database db)
{
    public async Task<SeasonRecord?> CurrentAsync(long nowMs)
    {
        await using var connection = await db.OpenReadAsync();
        return await connection.QueryFirstOrDefaultAsync<SeasonRecord>(
            "SELECT * FROM seasons WHERE starts_at <= @nowMs AND ends_at > @nowMs ORDER BY starts_at DESC LIMIT 1", new { nowMs });
    }

    public async Task<SeasonRecord?> LastEndedAsync(long nowMs)
    {
        await using var connection = await db.OpenReadAsync();
        return await connection.QueryFirstOrDefaultAsync<SeasonRecord>(
            "SELECT * FROM seasons WHERE ends_at <= @nowMs ORDER BY ends_at DESC LIMIT 1", new { nowMs });
    }

    public async Task<SeasonRecord?> FindAsync(long id)
    {
        await using var connection = await db.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<SeasonRecord>("SELECT * FROM seasons WHERE id = @id", new { id });
    }

    /// <summary>All seasons, oldest first: the game treats the last one as the newest.</summary>
    public async Task<IReadOnlyList<SeasonRecord>> AllAsync()
    {
        await using var connection = await db.OpenReadAsync();
        return (await connection.QueryAsync<SeasonRecord>("SELECT * FROM seasons ORDER BY starts_at, id")).AsList();
    }

    public async Task SaveAsync(SeasonRecord season)
    {
        await db.WriteAsync((connection, tx) => connection.ExecuteAsync(
            """
            INSERT INTO seasons (id, name, starts_at, ends_at, prize1, prize2, prize3)
            VALUES (@Id, @Name, @StartsAt, @EndsAt, @Prize1, @Prize2, @Prize3)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name, starts_at = excluded.starts_at, ends_at = excluded.ends_at,
                prize1 = excluded.prize1, prize2 = excluded.prize2, prize3 = excluded.prize3
            """, season, tx));
    }

    public async Task<long> NextIdAsync()
    {
        await using var connection = await db.OpenReadAsync();
        return (await connection.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM seasons") ?? 0) + 1;
    }
}
