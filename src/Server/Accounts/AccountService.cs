using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Logging;
using Server.Hosting;
using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Accounts;

/// <summary>Registration, login and the player's own profile and password.</summary>
public sealed class AccountService(
    Database db,
    TimeProvider clock,
    PasswordHasher hasher,
    SessionStore sessions,
    PhoneVerification verification,
    AbuseLimits limits,
    EnergyCalendar energy,
    ServerSettings settings,
    ILogger<AccountService> logger)
{
    public const int AccountFailureLimit = 5;

    /// <summary>What a login yields: a session token, or a ticket that binds the SMS steps to this login.</summary>
    public sealed record LoginOutcome(string? Token, string? VerificationTicket);

    public async Task RegisterAsync(string email, string password, string name, string address)
    {
        InputRules.Email(email);
        InputRules.Password(password);
        InputRules.Nick(name);
        if (!limits.RegistrationsByAddress.TryTake(address))
            throw Refusal.TooMany(AbuseLimits.RegisterWindow);

        var hash = hasher.Hash(password);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await using var connection = await db.OpenAsync();
            var id = await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO users (email, email_key, name, password_hash, energy_free, energy_free_day, created_at)
                VALUES (@email, @key, @name, @hash, @free, @day, @now) RETURNING id
                """,
                new { email, key = InputRules.EmailKey(email), name, hash, free = (long)settings.DailyFreeEnergy, day = energy.Today, now });
            logger.LogInformation("User {UserId} registered", id);
        }
        catch (DbException e) when (DbErrors.IsUniqueViolation(e))
        {
            throw Refusal.EmailInUse();
        }
    }

    public async Task<LoginOutcome> LoginAsync(string email, string password, string address)
    {
        InputRules.LookupEmail(email);
        if (password.Length > 128)
            throw Refusal.BadInput("password too long");
        if (!limits.LoginFailuresByAddress.IsAllowed(address))
            throw Refusal.TooMany(AbuseLimits.LoginWindow);

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var windowStart = now - (long)AbuseLimits.LoginWindow.TotalMilliseconds;
        await using var connection = await db.OpenAsync();
        var user = await connection.QuerySingleOrDefaultAsync<UserRecord>(
            "SELECT * FROM users WHERE email_key = @key", new { key = InputRules.EmailKey(email) });

        if (user is not null && user.FailedLogins >= AccountFailureLimit && user.FailedLoginsSince >= windowStart)
            throw Refusal.TooMany(TimeSpan.FromMilliseconds(user.FailedLoginsSince - windowStart));

        var valid = user is not null ? hasher.Verify(password, user.PasswordHash) : DecoyFalse(password);
        if (!valid)
        {
            limits.LoginFailuresByAddress.Record(address);
            if (user is not null)
                await connection.ExecuteAsync(
                    """
                    UPDATE users SET
                        failed_logins = CASE WHEN failed_logins_since < @windowStart THEN 1 ELSE failed_logins + 1 END,
                        failed_logins_since = CASE WHEN failed_logins_since < @windowStart THEN @now ELSE failed_logins_since END
                    WHERE id = @id
                    """, new { id = user.Id, windowStart, now });
            logger.LogInformation("Login refused for user {UserId}", user?.Id);
            throw new Refusal(401, "wrong e-mail or password");
        }

        if (user!.FailedLogins > 0)
            await connection.ExecuteAsync("UPDATE users SET failed_logins = 0 WHERE id = @id", new { id = user.Id });
        // Raising the iteration count reaches old accounts as their owners log in.
        if (hasher.IsOutdated(user.PasswordHash))
            await connection.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id", new { hash = hasher.Hash(password), id = user.Id });

        if (user.PhoneVerified == 0)
        {
            logger.LogInformation("User {UserId} must confirm a phone before logging in", user.Id);
            return new LoginOutcome(null, await verification.OpenTicketAsync(user.Id));
        }

        logger.LogInformation("User {UserId} logged in", user.Id);
        return new LoginOutcome(await sessions.CreateAsync(user.Id), null);
    }

    private bool DecoyFalse(string password)
    {
        hasher.VerifyDecoy(password);
        return false;
    }

    public object Profile(UserRecord user) => new
    {
        email = user.Email,
        name = user.Name,
        energy_buy = user.EnergyBought,
        energy_faucet = energy.FreeBalance(user),
        phone_verified = user.PhoneVerified == 1,
    };

    public async Task ChangeProfileAsync(UserRecord user, string email, string name)
    {
        InputRules.Email(email);
        InputRules.Nick(name);
        try
        {
            await using var connection = await db.OpenAsync();
            await connection.ExecuteAsync("UPDATE users SET email = @email, email_key = @key, name = @name WHERE id = @id",
                new { email, key = InputRules.EmailKey(email), name, id = user.Id });
        }
        catch (DbException e) when (DbErrors.IsUniqueViolation(e))
        {
            throw Refusal.EmailInUse();
        }
        logger.LogInformation("User {UserId} changed the profile", user.Id);
    }

    public async Task ChangePasswordAsync(UserRecord user, string current, string replacement, string currentToken)
    {
        if (current.Length > 128 || !hasher.Verify(current, user.PasswordHash))
            throw new Refusal(403, "current password is wrong");
        InputRules.Password(replacement);
        await using (var connection = await db.OpenAsync())
            await connection.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id",
                new { hash = hasher.Hash(replacement), id = user.Id });
        // Whoever else holds a session of this account loses it with the old password.
        await sessions.RevokeAllExceptAsync(user.Id, currentToken);
        logger.LogInformation("User {UserId} changed the password", user.Id);
    }
}
