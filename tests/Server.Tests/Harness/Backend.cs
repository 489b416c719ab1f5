/*
 * Gives a test server storage that no other test shares. For SQLite it only carries nulls, and the
 * service is started without a connection string; for PostgreSQL, CreateAsync makes a schema and
 * DisposeAsync drops it. TestServer creates it before booting and disposes it after the service
 * has stopped.
 */
using Npgsql;

namespace Server.Tests.Harness;

public enum Backend { Sqlite, Postgres }

/// <summary>A database of its own for one test: a fresh SQLite file, or a fresh schema on the PostgreSQL of TEST_POSTGRES.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? adminConnection;
    private readonly string? schema;

    public string? ConnectionString { get; }

    private TestDatabase(string? connectionString, string? admin, string? schema)
    {
        ConnectionString = connectionString;
        adminConnection = admin;
        this.schema = schema;
    }

    public static string? PostgresSetting => Environment.GetEnvironmentVariable("TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>Skips the test when PostgreSQL is asked for but not configured.</summary>
    public static async Task<TestDatabase> CreateAsync(Backend backend)
    {
        if (backend == Backend.Sqlite)
            return new TestDatabase(null, null, null);

        Skip.If(PostgresSetting is null, "TEST_POSTGRES is not set");
        // The prefix and 32 hex digits form a lower-case name that starts with a letter, so the
        // SQL needs no quotes around it.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(PostgresSetting))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path sends unqualified table names to this test's schema.
        var builder = new NpgsqlConnectionStringBuilder(PostgresSetting) { SearchPath = schema, MaxPoolSize = 20 };
        return new TestDatabase(builder.ToString(), PostgresSetting, schema);
    }

    public async ValueTask DisposeAsync()
    {
        if (adminConnection is null)
            return;
        // Closes idle pooled connections, which would otherwise outlive the schema.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
