using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Server.Http;

/// <summary>Small helpers shared by the endpoint maps.</summary>
public static class Replies
{
    public static IResult Json(object value) => Results.Json(value, Server.Http.Json.Options);

    public static IResult Ok() => Json(new { status = "ok" });

    /// <summary>Raw JSON text, for the fixed replies the game tests by text ("[]" or nothing).</summary>
    public static IResult Raw(string text) => Results.Text(text, "application/json");

    /// <summary>The address the caller reached us at, so picture and page links work on any host name.</summary>
    public static string BaseUrl(HttpContext context) => $"{context.Request.Scheme}://{context.Request.Host}";

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static int QueryInt(HttpContext context, string name, int min, int max)
    {
        var text = context.Request.Query[name].ToString();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw Refusal.BadInput($"\"{name}\" must be a whole number from {min} to {max}");
        return value;
    }

    public static long QueryId(HttpContext context, string name)
    {
        var text = context.Request.Query[name].ToString();
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw Refusal.BadInput($"\"{name}\" must be an id");
        return value;
    }
}
