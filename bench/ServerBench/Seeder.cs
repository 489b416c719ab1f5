/*
 * Fills the users, season_stats and sessions tables the benchmarks run against. SeedAsync builds
 * all rows in memory and loads them with CopyAsync on PostgreSQL or InsertAsync otherwise. A
 * second write then rebuilds the season buckets and adds the sessions, so it must follow the load,
 * and the statistics are refreshed last, when all rows are in. Ids are written by hand from 1, so
 * the users table has to be empty.
 */
using System.Data.Common;
using Dapper;
using Npgsql;
using Server.Security;
using Server.Storage;

namespace ServerBench;

/// <summary>Fills a fresh database with players who already have results in the running season.</summary>
public static class Seeder
{
    /// <summary>
    /// The benchmarks put this number into their ranking queries, so the queries hit the seeded
    /// rows.
    /// </summary>
    public const long Season = 3;

    /// <summary>Inserts users 1..count with season totals; returns session tokens for the first `sessions` of them.</summary>
    public static async Task<IReadOnlyList<string>> SeedAsync(Database db, int count, int sessions, long nowMs)
    {
        // A fixed seed gives the same best times, race counts and badge counts in each run; only
        // the timestamps move with nowMs.
        var random = new Random(42);
        // Hashed once and shared by all players, as hashing per player would dominate the seeding.
        // The text must equal the password LoadBench logs in with.
        var hash = new PasswordHasher(1_000).Hash("bench-password");
        // The upper bounds are exclusive: best times run from 45,000 to 179,999 ms, races from 1
        // to 199, badges from 0 to 59, and results lie up to about 11.6 days back.
        var rows = Enumerable.Range(1, count).Select(i => new Row(
            i, $"gracz{i}@bench.pl", $"Gracz{i}", random.Next(45_000, 180_000), random.Next(1, 200), random.Next(0, 60),
            nowMs - random.Next(1, 1_000_000_000))).ToList();

        if (db.Kind == DbKind.Postgres)
            await CopyAsync(db, rows, hash, nowMs);
        else
            await InsertAsync(db, rows, hash, nowMs);

        var tokens = new List<string>();
        await db.WriteAsync(async (connection, tx) =>
        {
            await Server.Seasons.SeasonTotals.RebuildBucketsAsync(connection, tx);
            for (var i = 1; i <= sessions; i++)
            {
                // The caller gets the token itself while the table gets only its hash. The token
                // at index i - 1 belongs to user i, and it expires after 30 days.
                var token = SecretToken.New();
                await connection.ExecuteAsync(
                    "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @now, @exp)",
                    new { h = SecretToken.Hash(token), u = (long)i, now = nowMs, exp = nowMs + 86_400_000L * 30 }, tx);
                tokens.Add(token);
            }
        });
        // Fresh statistics, and on PostgreSQL a visibility map so counts can stay inside the index (neither runs in a transaction).
        if (db.Kind == DbKind.Postgres)
        {
            await using var pg = (NpgsqlConnection)await db.OpenReadAsync();
            await pg.ExecuteAsync("VACUUM ANALYZE");
        }
        else
            await db.ExecuteOutsideTransactionAsync("ANALYZE");
        return tokens;
    }

    private sealed record Row(long Id, string Email, string Name, long BestMs, long Races, long Badges, long At);

    private static async Task InsertAsync(Database db, List<Row> rows, string hash, long nowMs)
    {
        await db.WriteAsync(async (connection, tx) =>
        {
            // Dapper runs the statement once for each element, all in the transaction passed in.
            await connection.ExecuteAsync(
                """
                INSERT INTO users (id, email, email_key, name, password_hash, phone, phone_verified, energy_bought, created_at)
                VALUES (@Id, @Email, @Email, @Name, @hash, NULL, 1, 1000000, @nowMs)
                """, rows.Select(r => new { r.Id, r.Email, r.Name, hash, nowMs }), tx);
            await connection.ExecuteAsync(
                """
                INSERT INTO season_stats (season_id, user_id, best_time_ms, best_time_at, best_race_id, races, races_at, badges, badges_at)
                VALUES (@season, @Id, @BestMs, @At, 0, @Races, @At, @Badges, @At)
                """, rows.Select(r => new { season = Season, r.Id, r.BestMs, r.At, r.Races, r.Badges }), tx);
            return 0;
        });
    }

    private static async Task CopyAsync(Database db, List<Row> rows, string hash, long nowMs)
    {
        // Bulk copy is the one load that bypasses the write path: PostgreSQL has no single-writer queue to respect.
        await using var connection = (NpgsqlConnection)await db.OpenReadAsync();
        // The block disposes the importer before the next COPY begins, since the connection is
        // busy until then.
        await using (var users = await connection.BeginBinaryImportAsync(
            "COPY users (id, email, email_key, name, password_hash, phone_verified, energy_bought, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            // The values must follow the column list of the COPY in order and type, hence the L
            // suffixes.
            foreach (var r in rows)
                await users.WriteRowAsync(default, r.Id, r.Email, r.Email, r.Name, hash, 1L, 1_000_000L, nowMs);
            // Without this call, disposing the importer cancels the copy and no row is kept.
            await users.CompleteAsync();
        }
        await using (var stats = await connection.BeginBinaryImportAsync(
            "COPY season_stats (season_id, user_id, best_time_ms, best_time_at, best_race_id, races, races_at, badges, badges_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var r in rows)
                await stats.WriteRowAsync(default, Season, r.Id, r.BestMs, r.At, 0L, r.Races, r.At, r.Badges, r.At);
            await stats.CompleteAsync();
        }
        // The identity column must continue after the ids written by hand.
        await connection.ExecuteAsync("SELECT setval(pg_get_serial_sequence('users', 'id'), (SELECT MAX(id) FROM users))");
    }
}
