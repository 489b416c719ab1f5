using Dapper;

namespace Server.Storage;

/// <summary>Creates and upgrades the tables at start; each step runs once, in order, under a lock so several instances can start together.</summary>
public static class Schema
{
    // {ID} is an auto-numbered key and {INT} a 64-bit integer in each dialect.
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id {ID},
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            phone TEXT NULL,
            phone_verified {INT} NOT NULL DEFAULT 0,
            energy_free {INT} NOT NULL DEFAULT 0,
            energy_free_day {INT} NOT NULL DEFAULT 0,
            energy_bought {INT} NOT NULL DEFAULT 0,
            failed_logins {INT} NOT NULL DEFAULT 0,
            failed_logins_since {INT} NOT NULL DEFAULT 0,
            created_at {INT} NOT NULL
        );
        CREATE UNIQUE INDEX users_verified_phone ON users (phone) WHERE phone_verified = 1;

        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id {INT} NOT NULL REFERENCES users (id),
            created_at {INT} NOT NULL,
            expires_at {INT} NOT NULL
        );
        CREATE INDEX sessions_user ON sessions (user_id);

        CREATE TABLE verification_tickets (
            ticket_hash TEXT PRIMARY KEY,
            user_id {INT} NOT NULL REFERENCES users (id),
            created_at {INT} NOT NULL,
            expires_at {INT} NOT NULL
        );

        CREATE TABLE sms_codes (
            id {ID},
            user_id {INT} NOT NULL REFERENCES users (id),
            phone TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            created_at {INT} NOT NULL,
            expires_at {INT} NOT NULL,
            wrong_tries {INT} NOT NULL DEFAULT 0,
            used {INT} NOT NULL DEFAULT 0
        );
        CREATE INDEX sms_codes_phone ON sms_codes (phone, created_at);
        CREATE INDEX sms_codes_user ON sms_codes (user_id, created_at);

        CREATE TABLE password_resets (
            token_hash TEXT PRIMARY KEY,
            user_id {INT} NOT NULL REFERENCES users (id),
            created_at {INT} NOT NULL,
            expires_at {INT} NOT NULL,
            used {INT} NOT NULL DEFAULT 0
        );

        CREATE TABLE seasons (
            id {INT} PRIMARY KEY,
            name TEXT NOT NULL,
            starts_at {INT} NOT NULL,
            ends_at {INT} NOT NULL,
            prize1 TEXT NOT NULL,
            prize2 TEXT NOT NULL,
            prize3 TEXT NOT NULL
        );

        CREATE TABLE races (
            id {ID},
            user_id {INT} NOT NULL REFERENCES users (id),
            season_id {INT} NULL,
            training {INT} NOT NULL,
            started_at {INT} NOT NULL,
            ended_at {INT} NULL,
            time_ms {INT} NULL,
            badges {INT} NOT NULL DEFAULT 0
        );
        CREATE INDEX races_user_open ON races (user_id, started_at) WHERE ended_at IS NULL;
        CREATE INDEX races_user_training ON races (user_id, time_ms) WHERE training = 1 AND time_ms IS NOT NULL;

        CREATE TABLE race_badges (
            race_id {INT} NOT NULL REFERENCES races (id),
            badge_number {INT} NOT NULL,
            collected_at {INT} NOT NULL,
            PRIMARY KEY (race_id, badge_number)
        );

        CREATE TABLE season_stats (
            season_id {INT} NOT NULL,
            user_id {INT} NOT NULL REFERENCES users (id),
            best_time_ms {INT} NULL,
            best_time_at {INT} NOT NULL DEFAULT 0,
            best_race_id {INT} NOT NULL DEFAULT 0,
            races {INT} NOT NULL DEFAULT 0,
            races_at {INT} NOT NULL DEFAULT 0,
            badges {INT} NOT NULL DEFAULT 0,
            badges_at {INT} NOT NULL DEFAULT 0,
            PRIMARY KEY (season_id, user_id)
        );
        CREATE INDEX season_stats_by_time ON season_stats (season_id, best_time_ms, best_time_at, user_id) WHERE best_time_ms IS NOT NULL;
        CREATE INDEX season_stats_by_races ON season_stats (season_id, races DESC, races_at, user_id);
        CREATE INDEX season_stats_by_badges ON season_stats (season_id, badges DESC, badges_at, user_id);

        CREATE TABLE season_end_notices (
            season_id {INT} NOT NULL,
            user_id {INT} NOT NULL REFERENCES users (id),
            shown_at {INT} NOT NULL,
            PRIMARY KEY (season_id, user_id)
        );

        CREATE TABLE payments (
            token_hash TEXT PRIMARY KEY,
            user_id {INT} NOT NULL REFERENCES users (id),
            amount {INT} NOT NULL,
            price {INT} NOT NULL,
            created_at {INT} NOT NULL,
            confirmed_at {INT} NULL
        );
        """,
        // How many players stand on each value of each board, so a place is a sum over values
        // rather than a count over players. Times are grouped by whole seconds.
        """
        CREATE TABLE board_buckets (
            season_id {INT} NOT NULL,
            board {INT} NOT NULL,
            bucket {INT} NOT NULL,
            players {INT} NOT NULL,
            PRIMARY KEY (season_id, board, bucket)
        );
        INSERT INTO board_buckets (season_id, board, bucket, players)
            SELECT season_id, 0, best_time_ms / 1000, COUNT(*) FROM season_stats WHERE best_time_ms IS NOT NULL GROUP BY season_id, best_time_ms / 1000;
        INSERT INTO board_buckets (season_id, board, bucket, players)
            SELECT season_id, 1, races, COUNT(*) FROM season_stats WHERE races > 0 GROUP BY season_id, races;
        INSERT INTO board_buckets (season_id, board, bucket, players)
            SELECT season_id, 2, badges, COUNT(*) FROM season_stats WHERE badges > 0 GROUP BY season_id, badges;
        """,
        // Attempt counts of every limit, shared by all instances; and the session that opened each payment.
        """
        CREATE TABLE limit_counters (
            counter_key TEXT PRIMARY KEY,
            window_start {INT} NOT NULL,
            window_ms {INT} NOT NULL,
            attempts {INT} NOT NULL,
            last_at {INT} NOT NULL
        );
        ALTER TABLE payments ADD COLUMN session_hash TEXT NULL;
        """,
        // Ranked results are checked by re-running the race: its seed, the claim, the input log
        // and the check's state (0 counted before checks existed or not ranked, 1 waiting,
        // 2 verified, 3 refused); a verifier holds a waiting row from verify_taken_at for a while.
        """
        ALTER TABLE races ADD COLUMN seed {INT} NULL;
        ALTER TABLE races ADD COLUMN claimed_time_ms {INT} NULL;
        ALTER TABLE races ADD COLUMN claimed_place {INT} NULL;
        ALTER TABLE races ADD COLUMN place {INT} NULL;
        ALTER TABLE races ADD COLUMN input_log {BLOB} NULL;
        ALTER TABLE races ADD COLUMN verify_state {INT} NOT NULL DEFAULT 0;
        ALTER TABLE races ADD COLUMN verify_note TEXT NULL;
        ALTER TABLE races ADD COLUMN verify_taken_at {INT} NULL;
        ALTER TABLE races ADD COLUMN verified_at {INT} NULL;
        CREATE INDEX races_waiting ON races (ended_at, id) WHERE verify_state = 1;
        """,
        // What a verified race leaves for other players' ghosts: the player's car's poses from
        // the verifier's re-run (the replay files' deflated track), the car and its paint.
        """
        ALTER TABLE races ADD COLUMN ghost_track {BLOB} NULL;
        ALTER TABLE races ADD COLUMN ghost_car {INT} NULL;
        ALTER TABLE races ADD COLUMN ghost_paint {INT} NULL;
        CREATE INDEX races_ghosts ON races (season_id, user_id, time_ms, id) WHERE verify_state = 2 AND ghost_track IS NOT NULL;
        """,
        // Whether a badge is in the season totals: a checked race's badges enter them with its
        // verdict. Every badge taken before (and by an older instance) was counted when collected.
        """
        ALTER TABLE race_badges ADD COLUMN counted {INT} NOT NULL DEFAULT 1;
        """,
    ];

    public static Task MigrateAsync(Database db, CancellationToken ct = default) => MigrateAsync(db, Steps.Length, ct);

    /// <summary>Applies the steps up to <paramref name="throughStep"/> only: a database as an older service left it.</summary>
    public static async Task MigrateAsync(Database db, int throughStep, CancellationToken ct = default)
    {
        if (db.Kind == DbKind.Sqlite)
        {
            // WAL lets readers go on while one writer commits; the mode sticks to the file.
            await db.ExecuteOutsideTransactionAsync("PRAGMA journal_mode = WAL;", ct);
        }

        await db.WriteAsync(async (connection, tx) =>
        {
            if (db.Kind == DbKind.Postgres)
                await PlainSql.ExecuteAsync(connection, "SELECT pg_advisory_xact_lock(7243001)", tx, ct);
            await PlainSql.ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY)", tx, ct);
            var applied = await PlainSql.Int64Async(connection, "SELECT MAX(version) FROM schema_version", tx, ct) ?? 0;
            for (var step = (int)applied; step < Math.Min(throughStep, Steps.Length); step++)
            {
                await PlainSql.ExecuteAsync(connection, Dialect(Steps[step], db.Kind), tx, ct);
                await PlainSql.ExecuteAsync(connection, "INSERT INTO schema_version (version) VALUES (@v)", tx, ct, ("v", (long)step + 1));
            }
            return 0;
        }, ct);
    }

    private static string Dialect(string sql, DbKind kind) => kind == DbKind.Postgres
        ? sql.Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{INT}", "BIGINT").Replace("{BLOB}", "BYTEA")
        : sql.Replace("{ID}", "INTEGER PRIMARY KEY").Replace("{INT}", "INTEGER").Replace("{BLOB}", "BLOB");
}
