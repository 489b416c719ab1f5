namespace Server.Security;

/// <summary>The per-address limits of this instance (per-account and per-phone limits live in the database).</summary>
public sealed class AbuseLimits(TimeProvider clock)
{
    public static readonly TimeSpan LoginWindow = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan RegisterWindow = TimeSpan.FromHours(1);

    /// <summary>Failed logins from one address, across all accounts.</summary>
    public AttemptLimiter LoginFailuresByAddress { get; } = new(clock, 20, LoginWindow);

    /// <summary>Registrations from one address.</summary>
    public AttemptLimiter RegistrationsByAddress { get; } = new(clock, 5, RegisterWindow);
}
