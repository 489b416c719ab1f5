/*
 * Answers a health probe by opening a read connection and running a trivial query, giving 200 or
 * 503.
 */
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Storage;

namespace Server.Http;

/// <summary>"/health": up when the database answers, for load balancers and the operator.</summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapGet("/health", async (Database db, CancellationToken ct) =>
        {
            try
            {
                await using var connection = await db.OpenReadAsync(ct);
                // An opened connection may come from a pool, so a real query is what shows that
                // the database answers.
                await connection.ExecuteScalarAsync<long>("SELECT 1");
                return Replies.Json(new { status = "ok", database = db.Kind.ToString() });
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // Exceptions outside the filter, such as a cancelled request, are not reported as
                // "unavailable".
                return Results.Json(new { status = "unavailable" }, Json.Options, statusCode: 503);
            }
        });
}
