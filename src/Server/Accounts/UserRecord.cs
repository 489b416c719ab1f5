/*
 * Carries an account as SessionStore reads it through Dapper with SELECT u.*; a property without a
 * matching users column keeps its default. PhoneVerified becomes 1 when PhoneVerification confirms
 * a code.
 */
namespace Server.Accounts;

/// <summary>One row of the users table.</summary>
public sealed record UserRecord
{
    public long Id { get; init; }
    public string Email { get; init; } = "";
    public string Name { get; init; } = "";
    public string PasswordHash { get; init; } = "";
    public string? Phone { get; init; }
    public long PhoneVerified { get; init; }
    public long EnergyFree { get; init; }
    public long EnergyFreeDay { get; init; }
    public long EnergyBought { get; init; }
    public long FailedLogins { get; init; }
    public long FailedLoginsSince { get; init; }
}
