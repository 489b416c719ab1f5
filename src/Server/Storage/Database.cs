using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Server.Storage;

public enum DbKind { Sqlite, Postgres }

/// <summary>Opens connections to the one database of the service, SQLite file or PostgreSQL.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    // SQLite has one writer at a time; queueing here is fairer and quicker than its busy-wait sleeps.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    public DbKind Kind { get; }

    static Database()
    {
        // Columns are snake_case, records are PascalCase.
        Dapper.DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(DbKind kind, string? sqlite, NpgsqlDataSource? pg)
    {
        Kind = kind;
        sqliteConnectionString = sqlite;
        postgres = pg;
    }

    /// <summary>A null or empty setting means the SQLite file in the data folder.</summary>
    public static Database Open(string? setting, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(setting))
            return Sqlite(Path.Combine(dataDir, "race.db"));
        if (LooksLikePostgres(setting))
            return new Database(DbKind.Postgres, null, NpgsqlDataSource.Create(setting));
        var builder = new SqliteConnectionStringBuilder(setting);
        return Sqlite(builder.DataSource);
    }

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
            // Busy writers are retried by the driver until this many seconds pass.
            DefaultTimeout = 30,
        };
        return new Database(DbKind.Sqlite, builder.ToString(), null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null)
            return await postgres.OpenConnectionAsync(ct);

        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(ct);
        using var pragma = connection.CreateCommand();
        // FULL makes every commit durable even on power loss, not only on a killed process.
        pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>Runs work in one transaction; SQLite takes the write lock at the start so two writers never deadlock on an upgrade.</summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (postgres is not null)
            return await RunTransactionAsync(work, ct);
        await sqliteWriter.WaitAsync(ct);
        try
        {
            return await RunTransactionAsync(work, ct);
        }
        finally
        {
            sqliteWriter.Release();
        }
    }

    private async Task<T> RunTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var transaction = connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false)
            : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
            await postgres.DisposeAsync();
        else
            SqliteConnection.ClearAllPools();
    }
}
