/*
 * Checks that a database left by an older schema survives the remaining migrations with its
 * results intact. A test migrates an empty database up to a chosen step, writes rows with raw SQL
 * as that step's tables allow, then calls Schema.MigrateAsync without a limit and reads the rows
 * back. The second test also runs the upgraded rows through a ResultQueue, because badge totals
 * are only settled when a race is accepted or refused.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Server.Races;
using Server.Seasons;
using Server.Storage;
using Server.Tests.Harness;

namespace Server.Tests;

/// <summary>
/// Abstract, so xUnit runs nothing from here directly; the sealed classes below inherit the tests
/// and fix the backend.
/// </summary>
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
            // The INSERT below may name only columns that exist after step 3, so seed,
            // verify_state and ghost_track first appear with the full migration.
            await Schema.MigrateAsync(db, throughStep: 3);
            await db.WriteAsync((c, tx) => c.ExecuteAsync(
                """
                INSERT INTO users (email, email_key, name, password_hash, created_at) VALUES ('a@b.pl', 'a@b.pl', 'Stary', 'x', 1);
                INSERT INTO races (user_id, season_id, training, started_at, ended_at, time_ms) VALUES (1, 3, 0, 1, 2, 65000);
                """, transaction: tx));

            await Schema.MigrateAsync(db);
            await Schema.MigrateAsync(db);   // a second start changes nothing

            await using var read = await db.OpenReadAsync();
            // Dapper fills the tuple by position, so the SELECT order must match it. QuerySingle
            // also fails if the upgrade lost or doubled the one race.
            var row = await read.QuerySingleAsync<(long? seed, long state, long? time, byte[]? ghost)>("SELECT seed, verify_state, time_ms, ghost_track FROM races");
            // A result taken before results were checked stays as it was counted, with no ghost.
            Assert.Equal((null, 0L, 65000L, null), (row.seed, row.state, row.time, row.ghost));
        }
        finally
        {
            // By now db is disposed, but pooled SQLite connections may still hold files in dir
            // open, which can block the delete. A directory that still can't be removed must not
            // fail the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task BadgesAnOlderServiceCountedAtCollectionAreNeitherCountedTwiceNorKeptForARefusedRace()
    {
        await using var testDb = await TestDatabase.CreateAsync(backend);
        var dir = Path.Combine(Path.GetTempPath(), "schema-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var db = Database.Open(testDb.ConnectionString, dir);
            // Step 4 already has the columns for checked results, which the INSERT fills.
            await Schema.MigrateAsync(db, throughStep: 4);
            // Two checked races waiting at the upgrade, their 3 and 2 badges already in the totals as the older service counted them.
            await db.WriteAsync((c, tx) => c.ExecuteAsync(
                """
                INSERT INTO users (email, email_key, name, password_hash, created_at) VALUES ('a@b.pl', 'a@b.pl', 'Stary', 'x', 1);
                INSERT INTO races (user_id, season_id, training, started_at, ended_at, badges, seed, claimed_time_ms, claimed_place, input_log, verify_state)
                    VALUES (1, 3, 0, 1, 2, 3, 7, 65000, 1, @log, 1), (1, 3, 0, 3, 4, 2, 8, 66000, 1, @log, 1);
                INSERT INTO race_badges (race_id, badge_number, collected_at) VALUES (1, 1, 1), (1, 2, 1), (1, 3, 1), (2, 1, 3), (2, 2, 3);
                INSERT INTO season_stats (season_id, user_id, badges, badges_at) VALUES (3, 1, 5, 3);
                INSERT INTO board_buckets (season_id, board, bucket, players) VALUES (3, 2, 5, 1);
                """, new { log = new byte[] { 1 } }, tx));
            await Schema.MigrateAsync(db);

            var queue = new ResultQueue(db, new SeasonTotals(db), TimeProvider.System, TimeSpan.FromMinutes(2), NullLogger.Instance);
            // The re-run confirms 1 badge for the accepted race and the refused one adds none, so
            // the total must end at 1, not at the old 5 or at 5 + 1.
            Assert.True(await queue.AcceptAsync((await queue.TakeAsync())!, 65_000, 1, badges: 1));
            await queue.RefuseAsync((await queue.TakeAsync())!, "the re-run finished 3., not 1.");

            await using var read = await db.OpenReadAsync();
            Assert.Equal(1L, await read.ExecuteScalarAsync<long>("SELECT badges FROM season_stats"));
            // Joins board, bucket and players into one text: the player has moved from bucket 5 to
            // bucket 1 of board 2. Buckets with no players left are ignored.
            Assert.Equal("2:1:1", await read.ExecuteScalarAsync<string>("SELECT CAST(board AS TEXT) || ':' || CAST(bucket AS TEXT) || ':' || CAST(players AS TEXT) FROM board_buckets WHERE players > 0 AND board = 2"));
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
