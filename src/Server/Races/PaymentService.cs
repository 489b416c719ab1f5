using Dapper;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Races;

/// <summary>
/// Energy purchases. The game names a package by amount and price; the price must be ours for that
/// amount. In development the service serves the payment page itself and credits on confirmation,
/// only to the player of the session that opened the order and only while that session lives.
/// </summary>
public sealed class PaymentService(Database db, TimeProvider clock, ILogger<PaymentService> logger)
{
    /// <summary>Energy packages and their prices in grosze.</summary>
    public static readonly IReadOnlyDictionary<long, long> Packages = new Dictionary<long, long>
    {
        [10] = 499,
        [25] = 999,
        [60] = 1999,
    };

    public sealed record Order(long UserId, long Amount, long Price, long? ConfirmedAt);

    /// <summary>Opens an order and returns the secret that names its payment page.</summary>
    public async Task<string> OpenAsync(UserRecord user, string sessionToken, long price, long amount)
    {
        if (!Packages.TryGetValue(amount, out var listed) || listed != price)
            throw Refusal.BadInput("no such energy package");
        var token = SecretToken.New();
        await db.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            INSERT INTO payments (token_hash, user_id, session_hash, amount, price, created_at)
            VALUES (@hash, @userId, @session, @amount, @price, @now)
            """,
            new { hash = SecretToken.Hash(token), userId = user.Id, session = SecretToken.Hash(sessionToken), amount, price, now = clock.GetUtcNow().ToUnixTimeMilliseconds() }, tx));
        logger.LogInformation("User {UserId} opened a payment for {Amount} energy", user.Id, amount);
        return token;
    }

    public async Task<Order?> FindAsync(string token)
    {
        if (token.Length > 200)
            return null;
        await using var connection = await db.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<Order>(
            "SELECT user_id, amount, price, confirmed_at FROM payments WHERE token_hash = @hash", new { hash = SecretToken.Hash(token) });
    }

    /// <summary>
    /// Credits the bought energy exactly once per order, to the player whose live session opened
    /// it; false when there is no such order or that session has ended.
    /// </summary>
    public Task<bool> ConfirmAsync(string token)
    {
        if (token.Length > 200)
            return Task.FromResult(false);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.WriteAsync(async (connection, tx) =>
        {
            var order = await connection.QuerySingleOrDefaultAsync<Order>(
                """
                SELECT p.user_id, p.amount, p.price, p.confirmed_at FROM payments p
                JOIN sessions s ON s.token_hash = p.session_hash AND s.user_id = p.user_id AND s.expires_at > @now
                WHERE p.token_hash = @hash
                """, new { hash = SecretToken.Hash(token), now }, tx);
            if (order is null)
                return false;
            var changed = await connection.ExecuteAsync(
                "UPDATE payments SET confirmed_at = @now WHERE token_hash = @hash AND confirmed_at IS NULL",
                new { now, hash = SecretToken.Hash(token) }, tx);
            if (changed == 1)
            {
                await connection.ExecuteAsync("UPDATE users SET energy_bought = energy_bought + @amount WHERE id = @userId",
                    new { amount = order.Amount, userId = order.UserId }, tx);
                logger.LogInformation("Payment confirmed: user {UserId} got {Amount} energy", order.UserId, order.Amount);
            }
            return true;
        });
    }
}
