using Dapper;
using Microsoft.Extensions.Logging;
using Server.Delivery;
using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Accounts;

/// <summary>Reset by a one-time link sent by mail; asking never reveals whether an address has an account.</summary>
public sealed class PasswordReset(
    Database db, TimeProvider clock, PasswordHasher hasher, IMailSender mail, ILogger<PasswordReset> logger)
{
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromHours(1);

    public async Task RequestAsync(string email, string baseUrl)
    {
        InputRules.LookupEmail(email);
        await using var connection = await db.OpenAsync();
        var user = await connection.QuerySingleOrDefaultAsync<UserRecord>(
            "SELECT * FROM users WHERE email_key = @key", new { key = InputRules.EmailKey(email) });
        if (user is null)
            return;

        var token = SecretToken.New();
        var now = clock.GetUtcNow();
        await connection.ExecuteAsync(
            "INSERT INTO password_resets (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
            new { hash = SecretToken.Hash(token), id = user.Id, now = now.ToUnixTimeMilliseconds(), expires = (now + LinkLifetime).ToUnixTimeMilliseconds() });
        await mail.SendAsync(user.Email, "Reset hasła",
            $"Aby ustawić nowe hasło, otwórz w ciągu godziny: {baseUrl}/reset/{token}");
        logger.LogInformation("Password reset link sent to user {UserId}", user.Id);
    }

    public async Task<bool> IsLinkValidAsync(string token)
    {
        await using var connection = await db.OpenAsync();
        return await FindUserAsync(connection, token) is not null;
    }

    /// <summary>Sets the new password once per link and ends every session of the account.</summary>
    public async Task CompleteAsync(string token, string password)
    {
        InputRules.Password(password);
        var hash = hasher.Hash(password);
        await db.InTransactionAsync(async (connection, tx) =>
        {
            var userId = await FindUserAsync(connection, token, tx) ?? throw new Refusal(410, "link expired or already used");
            await connection.ExecuteAsync("UPDATE password_resets SET used = 1 WHERE token_hash = @h", new { h = SecretToken.Hash(token) }, tx);
            await connection.ExecuteAsync("UPDATE users SET password_hash = @hash, failed_logins = 0 WHERE id = @userId", new { hash, userId }, tx);
            await connection.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId }, tx);
            logger.LogInformation("User {UserId} set a new password by link", userId);
            return 0;
        });
    }

    private async Task<long?> FindUserAsync(System.Data.Common.DbConnection connection, string token, System.Data.Common.DbTransaction? tx = null)
    {
        if (token.Length > 200)
            return null;
        return await connection.ExecuteScalarAsync<long?>(
            "SELECT user_id FROM password_resets WHERE token_hash = @h AND used = 0 AND expires_at > @now",
            new { h = SecretToken.Hash(token), now = clock.GetUtcNow().ToUnixTimeMilliseconds() }, tx);
    }
}
