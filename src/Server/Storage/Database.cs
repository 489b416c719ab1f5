using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Server.Storage;

public enum DbKind { Sqlite, Postgres }

/// <summary>Opens connections to the one database of the service, SQLite file or PostgreSQL.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? sqliteConnectionString;
    private readonly string? sqliteReadConnectionString;
    // Held by its base type: an instance on SQLite never loads the PostgreSQL driver.
    private readonly DbDataSource? postgres;

    private readonly SqliteWriteQueue? sqliteWrites;

    public DbKind Kind { get; }

    static Database()
    {
        // Columns are snake_case, records are PascalCase.
        Dapper.DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(DbKind kind, string? sqlite, string? sqliteRead, DbDataSource? pg)
    {
        Kind = kind;
        sqliteConnectionString = sqlite;
        sqliteReadConnectionString = sqliteRead;
        postgres = pg;
        if (sqlite is not null)
            sqliteWrites = new SqliteWriteQueue(async ct => (SqliteConnection)await OpenSqliteAsync(sqlite, ct));
    }

    /// <summary>A null or empty setting means the SQLite file in the data folder.</summary>
    public static Database Open(string? setting, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(setting))
            return Sqlite(Path.Combine(dataDir, "race.db"));
        if (LooksLikePostgres(setting))
            return new Database(DbKind.Postgres, null, null, CreatePostgres(setting));
        var builder = new SqliteConnectionStringBuilder(setting);
        return Sqlite(builder.DataSource);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DbDataSource CreatePostgres(string setting) => NpgsqlDataSource.Create(setting);

    public static bool LooksLikePostgres(string setting) =>
        setting.StartsWith("postgres", StringComparison.OrdinalIgnoreCase)
        || setting.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    private static Database Sqlite(string file)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers queue in WriteAsync, so the driver's busy wait is only a last resort (another process on the file).
            DefaultTimeout = 30,
        };
        var readOnly = new SqliteConnectionStringBuilder(builder.ToString()) { Mode = SqliteOpenMode.ReadOnly };
        return new Database(DbKind.Sqlite, builder.ToString(), readOnly.ToString(), null);
    }

    /// <summary>
    /// A connection for reading. On SQLite it is opened read-only, so a write that bypasses
    /// <see cref="WriteAsync{T}"/> fails at once instead of waiting in the busy handler.
    /// </summary>
    public async Task<DbConnection> OpenReadAsync(CancellationToken ct = default) =>
        postgres is not null ? await postgres.OpenConnectionAsync(ct) : await OpenSqliteAsync(sqliteReadConnectionString!, ct);

    private static async Task<DbConnection> OpenSqliteAsync(string connectionString, CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        using var pragma = connection.CreateCommand();
        // FULL makes every commit durable even on power loss, not only on a killed process.
        pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>
    /// The one path for every write: work runs in a transaction that commits when it returns and
    /// rolls back when it throws; the task ends once the write is durable. SQLite has one writer at
    /// a time, so an instance's writes queue in <see cref="SqliteWriteQueue"/> (first come, first
    /// served, committed in groups) rather than in the driver's busy-wait sleeps. Work must not
    /// call this again from inside: it would wait for itself.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (postgres is not null)
            return await RunTransactionAsync(await postgres.OpenConnectionAsync(ct), work, ct);
        return await sqliteWrites!.WriteAsync(work, ct);
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await work(c, tx);
            return 0;
        }, ct);

    /// <summary>A statement outside any transaction that must not run inside one (SQLite's journal mode).</summary>
    public Task ExecuteOutsideTransactionAsync(string sql, CancellationToken ct = default) =>
        postgres is not null ? Task.CompletedTask : sqliteWrites!.ExecuteAloneAsync(sql, ct);

    private static async Task<T> RunTransactionAsync<T>(DbConnection connection, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var _ = connection;
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
            await postgres.DisposeAsync();
        if (sqliteWrites is not null)
        {
            await sqliteWrites.DisposeAsync();
            SqliteConnection.ClearAllPools();
        }
    }
}
