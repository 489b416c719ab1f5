/*
 * Checks account requests cheaply first and does the expensive work last. Registration, login and
 * password change validate the input, commit an attempt count in a write of their own, hash
 * outside any transaction, and then store the result in a second write. That order matters: the
 * count must stand before hashing starts, and no transaction stays open during the slow hash.
 * Login ends in a session or, for an unconfirmed phone, in a ticket for the SMS steps. Refusals
 * leave as exceptions, so a normal return means the change was stored.
 */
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
    LoginGuard guard,
    AttemptCounters counters,
    EnergyCalendar energy,
    ServerSettings settings,
    ILogger<AccountService> logger)
{
    public static readonly TimeSpan RegisterWindow = TimeSpan.FromHours(1);
    /// <summary>
    /// Counts tries, not accounts made: a try that ends in "e-mail in use" is not given back, while
    /// input refused by the rules costs nothing.
    /// </summary>
    public const int RegistrationsPerAddress = 5;
    public static readonly TimeSpan PasswordChangeWindow = TimeSpan.FromMinutes(15);
    public const int WrongCurrentPasswords = 5;

    /// <summary>What a login yields: a session token, or a ticket that binds the SMS steps to this login.</summary>
    public sealed record LoginOutcome(string? Token, string? VerificationTicket);

    public async Task RegisterAsync(string email, string password, string name, string address)
    {
        InputRules.Email(email);
        InputRules.Password(password);
        InputRules.Nick(name);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Counted before the slow hash, so parallel requests cannot get past the limit.
        await db.WriteAsync((c, tx) => counters.TakeWithinAsync(c, tx, "register-address:" + address, RegistrationsPerAddress, RegisterWindow, now));

        var hash = hasher.Hash(password);
        // No lookup comes first; the database's unique constraint decides, so of two simultaneous
        // registrations of one e-mail the later gets the refusal.
        try
        {
            // The row starts with the full daily energy and today's day number, so FreeBalance
            // reads the stored amount until the day turns. The e-mail is kept as typed, its key in
            // lower case.
            var id = await db.WriteAsync((connection, tx) => connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO users (email, email_key, name, password_hash, energy_free, energy_free_day, created_at)
                VALUES (@email, @key, @name, @hash, @free, @day, @now) RETURNING id
                """,
                new { email, key = InputRules.EmailKey(email), name, hash, free = (long)settings.DailyFreeEnergy, day = energy.Today, now }, tx));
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
        // Registration accepts at most 128 characters, so a longer password cannot match; refusing
        // it here spends neither an attempt nor a hash.
        if (password.Length > 128)
            throw Refusal.BadInput("password too long");

        var key = InputRules.EmailKey(email);
        var reservation = await guard.ReserveAsync(key, address);
        UserRecord? user;
        await using (var connection = await db.OpenReadAsync())
            user = await connection.QuerySingleOrDefaultAsync<UserRecord>("SELECT * FROM users WHERE email_key = @key", new { key });

        var valid = user is not null ? hasher.Verify(password, user.PasswordHash) : DecoyFalse(password);
        if (!valid)
        {
            // The reserved attempt stays counted as a failure.
            logger.LogInformation("Login refused for user {UserId}", user?.Id);
            // The same answer for an unknown e-mail and a wrong password, so it does not tell
            // whether an account exists.
            throw new Refusal(401, "wrong e-mail or password");
        }

        // Raising the iteration count reaches old accounts as their owners log in.
        var rehash = hasher.IsOutdated(user!.PasswordHash) ? hasher.Hash(password) : null;
        // One transaction for giving back the attempt, storing the new hash and opening the
        // session or ticket, so a failure in one undoes the others.
        var outcome = await db.WriteAsync(async (c, tx) =>
        {
            await guard.SucceededAsync(c, tx, reservation);
            if (rehash is not null)
                await c.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id", new { hash = rehash, id = user.Id }, tx);
            return user.PhoneVerified == 0
                ? new LoginOutcome(null, await verification.OpenTicketAsync(c, tx, user.Id))
                : new LoginOutcome(await sessions.CreateAsync(c, tx, user.Id), null);
        });
        if (outcome.Token is null)
            logger.LogInformation("User {UserId} must confirm a phone before logging in", user.Id);
        else
            logger.LogInformation("User {UserId} logged in", user.Id);
        return outcome;
    }

    /// <summary>
    /// Sends an unknown e-mail through the hasher too, so that a missing account does not show as a
    /// quicker answer; the decoy's result is ignored.
    /// </summary>
    private bool DecoyFalse(string password)
    {
        hasher.VerifyDecoy(password);
        return false;
    }

    /// <summary>
    /// The free balance is worked out on reading, not written: a row last touched yesterday with 3
    /// left shows the full daily amount.
    /// </summary>
    public object Profile(UserRecord user) => new
    {
        email = user.Email,
        name = user.Name,
        energy_buy = user.EnergyBought,
        energy_faucet = energy.FreeBalance(user),
        // When the next day's free energy comes; the game reads only the members above.
        energy_next_free = Seasons.TimeTexts.Timestamp(energy.NextGrantAt(), settings.TimeZone),
        phone_verified = user.PhoneVerified == 1,
    };

    public async Task ChangeProfileAsync(UserRecord user, string email, string name)
    {
        InputRules.Email(email);
        InputRules.Nick(name);
        try
        {
            // E-mail and key must change together, since login searches by the key alone. Changing
            // only the case, as from Ann@ to ann@, keeps the key and so does not clash with the
            // player's own row.
            await db.WriteAsync((connection, tx) => connection.ExecuteAsync("UPDATE users SET email = @email, email_key = @key, name = @name WHERE id = @id",
                new { email, key = InputRules.EmailKey(email), name, id = user.Id }, tx));
        }
        catch (DbException e) when (DbErrors.IsUniqueViolation(e))
        {
            throw Refusal.EmailInUse();
        }
        logger.LogInformation("User {UserId} changed the profile", user.Id);
    }

    public async Task ChangePasswordAsync(UserRecord user, string current, string replacement, string currentToken)
    {
        if (current.Length > 128)
            throw new Refusal(403, "current password is wrong");
        // Checked before the count is taken, so an unacceptable new password does not use up a
        // try.
        InputRules.Password(replacement);
        // A session in the wrong hands must not become a way to guess the password itself.
        var key = "password-change:" + user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.WriteAsync((c, tx) => counters.TakeWithinAsync(c, tx, key, WrongCurrentPasswords, PasswordChangeWindow, now));
        if (!hasher.Verify(current, user.PasswordHash))
            throw new Refusal(403, "current password is wrong");
        var hash = hasher.Hash(replacement);
        await db.WriteAsync(async (c, tx) =>
        {
            // Returns only this try; wrong ones made earlier in the window still count, so two
            // wrong and one right leave two.
            await counters.GiveBackAsync(c, tx, key);
            await c.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id", new { hash, id = user.Id }, tx);
            // Whoever else holds a session of this account loses it with the old password.
            await sessions.RevokeAllExceptAsync(c, tx, user.Id, currentToken);
        });
        logger.LogInformation("User {UserId} changed the password", user.Id);
    }
}
