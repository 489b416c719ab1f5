using Dapper;
using Microsoft.Extensions.Logging;
using Server.Delivery;
using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Accounts;

/// <summary>
/// Reset by a one-time link sent by mail; asking never reveals whether an address has an account.
/// Both the mails and the link pages are counted per address before any work, and the link is
/// looked up before the slow hash of the new password.
/// </summary>
public sealed class PasswordReset(
    Database db, TimeProvider clock, PasswordHasher hasher, IMailSender mail, AttemptCounters counters, LoginGuard guard, ILogger<PasswordReset> logger)
{
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan MailWindow = TimeSpan.FromHours(1);
    public const int MailsPerAddress = 5;
    /// <summary>Counted per typed e-mail whether or not it has an account, so the limit tells nothing either.</summary>
    public const int MailsPerEmail = 3;
    public static readonly TimeSpan PageWindow = TimeSpan.FromMinutes(15);
    public const int PageVisitsPerAddress = 20;

    public async Task RequestAsync(string email, string baseUrl, string address)
    {
        InputRules.LookupEmail(email);
        var key = InputRules.EmailKey(email);
        var now = clock.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        var token = SecretToken.New();
        var user = await db.WriteAsync(async (c, tx) =>
        {
            await counters.TakeWithinAsync(c, tx, "reset-mail-address:" + address, MailsPerAddress, MailWindow, nowMs);
            await counters.TakeWithinAsync(c, tx, "reset-mail-email:" + key, MailsPerEmail, MailWindow, nowMs);
            var found = await c.QuerySingleOrDefaultAsync<UserRecord>("SELECT * FROM users WHERE email_key = @key", new { key }, tx);
            if (found is not null)
                await c.ExecuteAsync(
                    "INSERT INTO password_resets (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
                    new { hash = SecretToken.Hash(token), id = found.Id, now = nowMs, expires = (now + LinkLifetime).ToUnixTimeMilliseconds() }, tx);
            return found;
        });
        if (user is null)
            return;
        await mail.SendAsync(user.Email, "Reset hasła",
            $"Aby ustawić nowe hasło, otwórz w ciągu godziny: {baseUrl}/reset/{token}");
        logger.LogInformation("Password reset link sent to user {UserId}", user.Id);
    }

    /// <summary>Counts one visit of a link page from this address; refuses past the limit.</summary>
    public Task CountPageVisitAsync(string address)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.WriteAsync((c, tx) => counters.TakeWithinAsync(c, tx, "reset-page:" + address, PageVisitsPerAddress, PageWindow, now));
    }

    public async Task<bool> IsLinkValidAsync(string token)
    {
        await using var connection = await db.OpenReadAsync();
        return await FindUserAsync(connection, token) is not null;
    }

    /// <summary>Sets the new password once per link and ends every session of the account.</summary>
    public async Task CompleteAsync(string token, string password)
    {
        // Cheap checks first: a bogus link or a bad password never reaches the slow hash.
        if (!await IsLinkValidAsync(token))
            throw LinkGone();
        InputRules.Password(password);
        var hash = hasher.Hash(password);
        await db.WriteAsync(async (connection, tx) =>
        {
            var userId = await FindUserAsync(connection, token, tx) ?? throw LinkGone();
            await connection.ExecuteAsync("UPDATE password_resets SET used = 1 WHERE token_hash = @h", new { h = SecretToken.Hash(token) }, tx);
            await connection.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @userId", new { hash, userId }, tx);
            await connection.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId }, tx);
            var emailKey = await connection.ExecuteScalarAsync<string>("SELECT email_key FROM users WHERE id = @userId", new { userId }, tx);
            await guard.ForgetAsync(connection, tx, emailKey!);
            logger.LogInformation("User {UserId} set a new password by link", userId);
        });
    }

    private static Refusal LinkGone() => new(410, "link expired or already used");

    private async Task<long?> FindUserAsync(System.Data.Common.DbConnection connection, string token, System.Data.Common.DbTransaction? tx = null)
    {
        if (token.Length > 200)
            return null;
        return await connection.ExecuteScalarAsync<long?>(
            "SELECT user_id FROM password_resets WHERE token_hash = @h AND used = 0 AND expires_at > @now",
            new { h = SecretToken.Hash(token), now = clock.GetUtcNow().ToUnixTimeMilliseconds() }, tx);
    }
}
