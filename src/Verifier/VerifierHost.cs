using Microsoft.Extensions.Logging;
using Server.Races;
using Server.Seasons;
using Server.Storage;

namespace Verifier;

/// <summary>Opens the service's database (migrated like the service does) and runs one worker on it.</summary>
public static class VerifierHost
{
    public static readonly TimeSpan DefaultIdle = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DefaultLease = TimeSpan.FromMinutes(2);

    /// <param name="db">The service's database setting: a PostgreSQL connection string, or null for the SQLite file in <paramref name="dataDir"/>.</param>
    public static async Task<int> RunAsync(string? db, string dataDir, bool untilEmpty, TimeSpan idle, ILoggerFactory logs, CancellationToken ct)
    {
        await using var database = Database.Open(db, dataDir);
        await Schema.MigrateAsync(database, ct);
        var logger = logs.CreateLogger("Verifier");
        var queue = new ResultQueue(database, new SeasonTotals(database), TimeProvider.System, DefaultLease, logger);
        var worker = new VerifierWorker(queue, logger, idle);
        await worker.RunAsync(untilEmpty, ct);
        logger.LogInformation("Verifier stopped: {Verified} verified, {Refused} refused", worker.Verified, worker.Refused);
        return worker.Verified + worker.Refused;
    }

    /// <summary>
    /// The entry the game's process calls inside its own load context, so the re-run's engine and
    /// game state stay apart from the game being played in the same process.
    /// </summary>
    /// <summary>Like <see cref="RunEmbeddedAsync"/>, but settles what is waiting and returns how many it settled.</summary>
    public static Task<int> DrainEmbeddedAsync(string dataDir)
    {
        var logs = LoggerFactory.Create(b => b.AddConsole().SetMinimumLevel(LogLevel.Warning));
        return Task.Run(async () =>
        {
            using (logs) return await RunAsync(null, dataDir, untilEmpty: true, DefaultIdle, logs, CancellationToken.None);
        });
    }

    public static Task RunEmbeddedAsync(string dataDir, CancellationToken ct)
    {
        var logs = LoggerFactory.Create(b => b.AddConsole().SetMinimumLevel(LogLevel.Warning));
        return Task.Run(async () =>
        {
            using (logs) await RunAsync(null, dataDir, untilEmpty: false, DefaultIdle, logs, ct);
        }, ct);
    }
}
