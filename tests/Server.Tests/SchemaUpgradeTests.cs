using Dapper;
using Server.Storage;
using Server.Tests.Harness;

namespace Server.Tests;

public abstract class SchemaUpgradeTests(Backend backend)
{
    [SkippableFact]
    public async Task ADatabaseOfAnOlderServiceGainsTheCheckColumnsAndKeepsItsCountedResults()
    {
        await using var testDb = await TestDatabase.CreateAsync(backend);
        var dir = Path.Combine(Path.GetTempPath(), "schema-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var db = Database.Open(testDb.ConnectionString, dir);
            await Schema.MigrateAsync(db, throughStep: 3);
            await db.WriteAsync((c, tx) => c.ExecuteAsync(
                """
                INSERT INTO users (email, email_key, name, password_hash, created_at) VALUES ('a@b.pl', 'a@b.pl', 'Stary', 'x', 1);
                INSERT INTO races (user_id, season_id, training, started_at, ended_at, time_ms) VALUES (1, 3, 0, 1, 2, 65000);
                """, transaction: tx));

            await Schema.MigrateAsync(db);
            await Schema.MigrateAsync(db);   // a second start changes nothing

            await using var read = await db.OpenReadAsync();
            var row = await read.QuerySingleAsync<(long? seed, long state, long? time, byte[]? ghost)>("SELECT seed, verify_state, time_ms, ghost_track FROM races");
            // A result taken before results were checked stays as it was counted, with no ghost.
            Assert.Equal((null, 0L, 65000L, null), (row.seed, row.state, row.time, row.ghost));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed class SchemaUpgradeTestsOnSqlite() : SchemaUpgradeTests(Backend.Sqlite);
public sealed class SchemaUpgradeTestsOnPostgres() : SchemaUpgradeTests(Backend.Postgres);
