using Microsoft.Extensions.Configuration;

namespace Server.Hosting;

/// <summary>Every tunable of the service, resolved once at start.</summary>
public sealed record ServerSettings
{
    /// <summary>The text shared with the game client for signing results.</summary>
    public const string DefaultSigningText = "Tr4ck&S3z";
    public const int DefaultMinRaceMs = 30_000;
    public const int DefaultPasswordIterations = 210_000;
    public const int DefaultBadgeSpots = 30;

    public required string DataDir { get; init; }
    public string? Db { get; init; }
    public string SigningText { get; init; } = DefaultSigningText;
    public int MinRaceMs { get; init; } = DefaultMinRaceMs;
    /// <summary>Allowance for clock and rounding between the client's race clock and ours.</summary>
    public int RaceTimeMarginMs { get; init; } = 5_000;
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    public int DailyFreeEnergy { get; init; } = 5;
    /// <summary>Badge spots on the track: the most badges one race can collect.</summary>
    public int BadgeSpots { get; init; } = DefaultBadgeSpots;
    /// <summary>The development payment page; only a service started in development mode may serve it.</summary>
    public bool DevPayments { get; init; }
    public string? MediaDir { get; init; }
    /// <summary>Pictures painted at once on a first start; each loading screen takes about 12 MB while it is painted and encoded.</summary>
    public int MediaPainters { get; init; } = Environment.ProcessorCount;
    /// <summary>The address players reach the service at, for links sent by mail; without it the listening address is used.</summary>
    public string? PublicUrl { get; init; }
    /// <summary>Season dates are written in this zone; the client reads them as local time.</summary>
    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Local;
    public int MaxBodyBytes { get; init; } = 8 * 1024;
    /// <summary>
    /// A ranked result counts only once a verifier has re-run the race from its input log. Off,
    /// results count as reported (a service whose results nobody re-runs).
    /// </summary>
    public bool VerifyResults { get; init; } = true;
    /// <summary>Longest input log a race end may carry, in bytes before its text encoding.</summary>
    public int MaxInputLogBytes { get; init; } = 128 * 1024;

    public string MediaFolder => MediaDir ?? Path.Combine(DataDir, "media");

    /// <summary>
    /// Reads the dashed names used on the command line, falling back to PascalCase keys (environment, appsettings).
    /// The payment page is on in development mode unless switched off, and can never be switched on outside it.
    /// </summary>
    public static ServerSettings FromConfiguration(IConfiguration config, bool development = false)
    {
        string? Get(string dashed, string pascal) => config[dashed] ?? config[pascal];
        int GetInt(string dashed, string pascal, int fallback) =>
            Get(dashed, pascal) is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : fallback;

        var dataDir = Get("data-dir", "DataDir") ?? Path.Combine(Environment.CurrentDirectory, "server-data");
        var zone = Get("time-zone", "TimeZone");
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            Db = Get("db", "Db"),
            SigningText = Get("signing-text", "SigningText") ?? DefaultSigningText,
            MinRaceMs = GetInt("min-race-ms", "MinRaceMs", DefaultMinRaceMs),
            RaceTimeMarginMs = GetInt("race-time-margin-ms", "RaceTimeMarginMs", 5_000),
            PasswordIterations = Math.Max(DefaultPasswordIterations, GetInt("password-iterations", "PasswordIterations", DefaultPasswordIterations)),
            DailyFreeEnergy = GetInt("daily-free-energy", "DailyFreeEnergy", 5),
            DevPayments = development && !string.Equals(Get("dev-payments", "DevPayments"), "false", StringComparison.OrdinalIgnoreCase),
            BadgeSpots = GetInt("badge-spots", "BadgeSpots", DefaultBadgeSpots),
            VerifyResults = !string.Equals(Get("verify-results", "VerifyResults"), "false", StringComparison.OrdinalIgnoreCase),
            MediaDir = Get("media-dir", "MediaDir"),
            PublicUrl = Get("public-url", "PublicUrl")?.TrimEnd('/'),
            TimeZone = zone is null ? TimeZoneInfo.Local : TimeZoneInfo.FindSystemTimeZoneById(zone),
        };
    }
}
