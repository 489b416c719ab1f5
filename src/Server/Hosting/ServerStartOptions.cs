using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>What the game (or a test) chooses when it starts the service in its own process.</summary>
public sealed class ServerStartOptions
{
    /// <summary>Folder for the database file, the certificate, the outboxes and the generated pictures.</summary>
    public required string DataDir { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public string BindAddress { get; init; } = "127.0.0.1";

    public string SigningText { get; init; } = ServerSettings.DefaultSigningText;

    public int MinRaceMs { get; init; } = ServerSettings.DefaultMinRaceMs;

    /// <summary>PostgreSQL connection string ("Host=..."), a SQLite one ("Data Source=..."), or null for the SQLite file in DataDir.</summary>
    public string? Db { get; init; }

    /// <summary>Tests lower this to stay fast; the default is the production strength.</summary>
    public int PasswordIterations { get; init; } = ServerSettings.DefaultPasswordIterations;

    /// <summary>Where the generated pictures live; several test servers may share one folder.</summary>
    public string? MediaDir { get; init; }

    /// <summary>Pictures painted at once on a first start: fewer keep the first start's peak memory down, at some time.</summary>
    public int MediaPainters { get; init; } = Environment.ProcessorCount;

    /// <summary>Replaces the system clock, so tests can move time for expiry and rate windows.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Development mode: serves the payment page that credits bought energy without a real payment.</summary>
    public bool Development { get; init; }

    /// <summary>Badge spots of the track, the most badges a race can collect.</summary>
    public int BadgeSpots { get; init; } = ServerSettings.DefaultBadgeSpots;

    /// <summary>Ranked results wait for a verifier's re-run before they count (see <see cref="ServerSettings.VerifyResults"/>).</summary>
    public bool VerifyResults { get; init; } = true;

    /// <summary>Adds or replaces log providers; without it the service logs to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    internal ServerSettings ToSettings() => new()
    {
        DataDir = Path.GetFullPath(DataDir),
        Db = Db,
        SigningText = SigningText,
        MinRaceMs = MinRaceMs,
        PasswordIterations = PasswordIterations,
        MediaDir = MediaDir is null ? null : Path.GetFullPath(MediaDir),
        MediaPainters = Math.Max(1, MediaPainters),
        DevPayments = Development,
        BadgeSpots = BadgeSpots,
        VerifyResults = VerifyResults,
    };
}
