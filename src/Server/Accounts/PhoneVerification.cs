using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.Extensions.Logging;
using Server.Delivery;
using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Accounts;

/// <summary>
/// Phone confirmation by SMS code. The two SMS requests carry no session, so a login that needs
/// verification hands out a ticket (kept by the client as a cookie) and only that ticket's account
/// can receive and confirm a code; naming a phone alone proves nothing.
/// </summary>
public sealed class PhoneVerification(Database db, TimeProvider clock, ISmsSender sms, AttemptCounters counters, ILogger<PhoneVerification> logger)
{
    public const string TicketCookie = "verify_ticket";
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// What one sender may cost us. The per-phone count is kept per account, so sends of another
    /// account to someone's number never block that number's owner.
    /// </summary>
    public static readonly (string Name, int Limit, TimeSpan Window)[] SmsLimits =
    [
        ("sms-ticket", 5, TicketLifetime),
        ("sms-account", 10, TimeSpan.FromDays(1)),
        ("sms-phone", 5, TimeSpan.FromMinutes(10)),
        ("sms-address", 10, TimeSpan.FromHours(1)),
    ];
    public const int WrongTriesAllowed = 5;
    public const int CodeDigits = 6;

    private sealed record CodeRow(long Id, string CodeHash, long WrongTries);

    /// <summary>A ticket for the SMS steps of one login, written in the caller's transaction.</summary>
    public async Task<string> OpenTicketAsync(DbConnection c, DbTransaction tx, long userId)
    {
        var ticket = SecretToken.New();
        var now = clock.GetUtcNow();
        await c.ExecuteAsync(
            "INSERT INTO verification_tickets (ticket_hash, user_id, created_at, expires_at) VALUES (@hash, @userId, @now, @expires)",
            new { hash = SecretToken.Hash(ticket), userId, now = now.ToUnixTimeMilliseconds(), expires = (now + TicketLifetime).ToUnixTimeMilliseconds() }, tx);
        return ticket;
    }

    public async Task SendCodeAsync(string? ticket, string phone, string address)
    {
        InputRules.Phone(phone);
        var userId = await TicketOwnerAsync(ticket);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var code = SecretToken.NewDigits(CodeDigits);
        var user = userId.ToString(CultureInfo.InvariantCulture);
        string[] keys = [SecretToken.Hash(ticket!), user, $"{phone}\n{user}", address];

        await db.WriteAsync(async (connection, tx) =>
        {
            var takenBy = await connection.ExecuteScalarAsync<long?>(
                "SELECT id FROM users WHERE phone = @phone AND phone_verified = 1", new { phone }, tx);
            if (takenBy is not null && takenBy != userId)
                throw new Refusal(409, "phone already confirmed by another account");

            // Counted in one order for every request, so PostgreSQL's row locks never deadlock.
            for (var i = 0; i < SmsLimits.Length; i++)
                await counters.TakeWithinAsync(connection, tx, $"{SmsLimits[i].Name}:{keys[i]}", SmsLimits[i].Limit, SmsLimits[i].Window, now);

            // Only the newest code counts; older ones die when a new one is sent.
            await connection.ExecuteAsync("UPDATE sms_codes SET used = 1 WHERE user_id = @userId AND used = 0", new { userId }, tx);
            await connection.ExecuteAsync(
                """
                INSERT INTO sms_codes (user_id, phone, code_hash, created_at, expires_at)
                VALUES (@userId, @phone, @hash, @now, @expires)
                """,
                new { userId, phone, hash = CodeHash(userId, phone, code), now, expires = now + (long)CodeLifetime.TotalMilliseconds }, tx);
            return 0;
        });

        await sms.SendAsync(phone, code);
        logger.LogInformation("Confirmation code sent for user {UserId}", userId);
    }

    /// <summary>True when the code confirms the phone; false for a wrong code that still has tries left.</summary>
    public async Task<bool> CheckCodeAsync(string? ticket, string phone, string code)
    {
        InputRules.Phone(phone);
        InputRules.SmsCode(code);
        var userId = await TicketOwnerAsync(ticket);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();

        try
        {
            return await db.WriteAsync(async (connection, tx) =>
            {
                var row = await connection.QuerySingleOrDefaultAsync<CodeRow>(
                    """
                    SELECT id, code_hash, wrong_tries FROM sms_codes
                    WHERE user_id = @userId AND phone = @phone AND used = 0 AND expires_at > @now
                    ORDER BY created_at DESC LIMIT 1
                    """, new { userId, phone, now }, tx);
                if (row is null || row.WrongTries >= WrongTriesAllowed)
                    throw new Refusal(410, "no valid code: ask for a new one");

                var matches = CryptographicOperations.FixedTimeEquals(
                    Encoding.ASCII.GetBytes(row.CodeHash), Encoding.ASCII.GetBytes(CodeHash(userId, phone, code)));
                if (!matches)
                {
                    await connection.ExecuteAsync("UPDATE sms_codes SET wrong_tries = wrong_tries + 1 WHERE id = @id", new { id = row.Id }, tx);
                    logger.LogInformation("Wrong confirmation code for user {UserId}", userId);
                    return false;
                }

                await connection.ExecuteAsync("UPDATE sms_codes SET used = 1 WHERE id = @id", new { id = row.Id }, tx);
                await connection.ExecuteAsync("UPDATE users SET phone = @phone, phone_verified = 1 WHERE id = @userId", new { phone, userId }, tx);
                await connection.ExecuteAsync("DELETE FROM verification_tickets WHERE user_id = @userId", new { userId }, tx);
                logger.LogInformation("User {UserId} confirmed a phone", userId);
                return true;
            });
        }
        catch (DbException e) when (DbErrors.IsUniqueViolation(e))
        {
            throw new Refusal(409, "phone already confirmed by another account");
        }
    }

    private async Task<long> TicketOwnerAsync(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200)
            throw new Refusal(401, "no pending verification: log in first");
        await using var connection = await db.OpenReadAsync();
        return await connection.ExecuteScalarAsync<long?>(
            "SELECT user_id FROM verification_tickets WHERE ticket_hash = @hash AND expires_at > @now",
            new { hash = SecretToken.Hash(ticket), now = clock.GetUtcNow().ToUnixTimeMilliseconds() })
            ?? throw new Refusal(401, "no pending verification: log in first");
    }

    private static string CodeHash(long userId, string phone, string code) => SecretToken.Hash($"{userId}:{phone}:{code}");
}
