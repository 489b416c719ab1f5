using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Backend;

/// <summary>
/// Reads a backend reply tree. Scalars are read as text: strings as their contents, numbers as
/// their digits, booleans as "True"/"False". A key the caller needs and the reply lacks is a
/// <see cref="BadReplyException"/>, which the request routines treat like a lost connection.
/// </summary>
public static class ReplyReader
{
    /// <summary>Parses reply bytes (a UTF-8 byte-order mark is skipped).</summary>
    public static JsonNode? Parse(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(new MemoryStream(bytes, writable: false));
        }
        catch (JsonException e)
        {
            throw new BadReplyException("The reply is not JSON: " + e.Message);
        }
    }

    /// <summary>Key presence only: a member whose value is null still counts.</summary>
    public static bool Has(JsonNode? node, string key) => node is JsonObject o && o.ContainsKey(key);

    /// <summary>The text of a scalar; null for JSON null; an object or array as its JSON.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => v.ToJsonString(),
        },
        _ => node.ToJsonString(),
    };

    /// <summary>The text of a member that must be present (its value may be null).</summary>
    public static string? Text(JsonNode? node, string key) => TextOf(Member(node, key));

    /// <summary>A member's text converted as a decimal 32-bit integer.</summary>
    public static int Int(JsonNode? node, string key)
    {
        var text = Text(node, key);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new BadReplyException($"Member \"{key}\" is not a whole number.");
        return value;
    }

    /// <summary>A member that must hold an object.</summary>
    public static JsonObject Object(JsonNode? node, string key) =>
        Member(node, key) as JsonObject ?? throw new BadReplyException($"Member \"{key}\" is not an object.");

    /// <summary>A member that must hold an array.</summary>
    public static JsonArray Array(JsonNode? node, string key) =>
        Member(node, key) as JsonArray ?? throw new BadReplyException($"Member \"{key}\" is not a list.");

    /// <summary>The elements of a node that must be an array.</summary>
    public static JsonArray Elements(JsonNode? node) =>
        node as JsonArray ?? throw new BadReplyException("Expected a list.");

    static JsonNode? Member(JsonNode? node, string key)
    {
        if (node is not JsonObject o) throw new BadReplyException($"Expected an object holding \"{key}\".");
        if (!o.TryGetPropertyValue(key, out var value)) throw new BadReplyException($"The reply lacks \"{key}\".");
        return value;
    }
}

/// <summary>A reply that is not JSON or lacks what the request needs.</summary>
public sealed class BadReplyException(string message) : Exception(message);
