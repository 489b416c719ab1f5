using System.Data.Common;
using Dapper;
using Microsoft.AspNetCore.Http;
using Server.Hosting;
using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Accounts;

/// <summary>Login sessions: a random token handed to the client once, kept here only as its hash.</summary>
public sealed class SessionStore(Database db, TimeProvider clock, ServerSettings settings)
{
    public const string Header = "X-Auth";

    /// <summary>A new session, written in the caller's transaction.</summary>
    public async Task<string> CreateAsync(DbConnection c, DbTransaction tx, long userId)
    {
        var token = SecretToken.New();
        var now = clock.GetUtcNow();
        await c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@hash, @userId, @now, @expires)",
            new { hash = SecretToken.Hash(token), userId, now = now.ToUnixTimeMilliseconds(), expires = (now + settings.SessionLifetime).ToUnixTimeMilliseconds() }, tx);
        return token;
    }

    /// <summary>The caller's account; refuses a missing, unknown, expired or revoked token.</summary>
    public async Task<UserRecord> RequireAsync(HttpContext context) =>
        await FindAsync(context) ?? throw Refusal.Unauthorized();

    /// <summary>
    /// For paths open to everyone that say more to a logged-in caller. An unknown or expired token
    /// counts as none: the game sends its stored token on public pages, and refusing it there
    /// would look to the player like a lost connection.
    /// </summary>
    public Task<UserRecord?> OptionalAsync(HttpContext context) => FindAsync(context);

    private async Task<UserRecord?> FindAsync(HttpContext context)
    {
        var token = context.Request.Headers[Header].ToString();
        if (token.Length is 0 or > 200)
            return null;
        await using var connection = await db.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRecord>(
            """
            SELECT u.* FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.token_hash = @hash AND s.expires_at > @now
            """,
            new { hash = SecretToken.Hash(token), now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
    }

    public async Task RevokeAsync(HttpContext context)
    {
        var token = context.Request.Headers[Header].ToString();
        await db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @hash", new { hash = SecretToken.Hash(token) }, tx));
    }

    public Task RevokeAllExceptAsync(DbConnection c, DbTransaction tx, long userId, string? keepToken) =>
        c.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId AND token_hash <> @keep",
            new { userId, keep = keepToken is null ? "" : SecretToken.Hash(keepToken) }, tx);
}
