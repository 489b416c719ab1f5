/*
 * Looks up seasons by moment or by id, lists them, and inserts or overwrites them. The
 * single-season lookups share FirstAsync, and Read turns a row into a SeasonRecord for them and
 * for AllAsync. Times are Unix milliseconds, with the start inside a season and the end outside
 * it. If seasons overlap, the current one is that with the latest start.
 */
using System.Data.Common;
using Dapper;
using Server.Storage;

namespace Server.Seasons;

/// <summary>Reads and edits the season calendar.</summary>
public sealed class SeasonStore(Database db)
{
    // The reads go through the driver's reader (see PlainSql): the current season is asked for on every start.
    public Task<SeasonRecord?> CurrentAsync(long nowMs) => FirstAsync(
        "SELECT * FROM seasons WHERE starts_at <= @nowMs AND ends_at > @nowMs ORDER BY starts_at DESC LIMIT 1", ("nowMs", nowMs));

    /// <summary>
    /// A season whose end equals nowMs already counts as ended here, matching the strict comparison
    /// in CurrentAsync.
    /// </summary>
    public Task<SeasonRecord?> LastEndedAsync(long nowMs) => FirstAsync(
        "SELECT * FROM seasons WHERE ends_at <= @nowMs ORDER BY ends_at DESC LIMIT 1", ("nowMs", nowMs));

    public Task<SeasonRecord?> FindAsync(long id) => FirstAsync("SELECT * FROM seasons WHERE id = @id", ("id", id));

    /// <summary>All seasons, oldest first: the game treats the last one as the newest.</summary>
    public async Task<IReadOnlyList<SeasonRecord>> AllAsync()
    {
        await using var connection = await db.OpenReadAsync();
        await using var command = PlainSql.Command(connection, "SELECT * FROM seasons ORDER BY starts_at, id", null);
        await using var reader = await command.ExecuteReaderAsync();
        // An empty table gives an empty list, not null.
        var all = new List<SeasonRecord>();
        while (await reader.ReadAsync())
            all.Add(Read(reader));
        return all;
    }

    /// <summary>
    /// Reads at most one row, so a query that can match several must set its own ORDER BY; no match
    /// gives null.
    /// </summary>
    private async Task<SeasonRecord?> FirstAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await db.OpenReadAsync();
        await using var command = PlainSql.Command(connection, sql, null, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? Read(reader) : null;
    }

    /// <summary>
    /// Columns are found by name, so SELECT * may return them in any order, but a renamed or
    /// missing column throws. The reader must already stand on a row.
    /// </summary>
    private static SeasonRecord Read(DbDataReader row) => new()
    {
        Id = row.GetInt64(row.GetOrdinal("id")),
        Name = row.GetString(row.GetOrdinal("name")),
        StartsAt = row.GetInt64(row.GetOrdinal("starts_at")),
        EndsAt = row.GetInt64(row.GetOrdinal("ends_at")),
        Prize1 = row.GetString(row.GetOrdinal("prize1")),
        Prize2 = row.GetString(row.GetOrdinal("prize2")),
        Prize3 = row.GetString(row.GetOrdinal("prize3")),
    };

    /// <summary>
    /// An existing id has all its other columns replaced, so pass a complete record, not just the
    /// changed fields. Dapper fills the parameters from the properties of the same name.
    /// </summary>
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
        // MAX over an empty table is NULL, which becomes 0 and gives 1; after the four seeded
        // seasons it gives 5. Nothing is reserved: the id is taken only once SaveAsync inserts it.
        return (await connection.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM seasons") ?? 0) + 1;
    }
}
