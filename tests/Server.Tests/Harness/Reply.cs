/*
 * Wraps an HTTP answer so that tests can read and judge it. A refusal is recognised by an error
 * member in the body, not by the status, and the Should methods check both.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Server.Tests.Harness;

/// <summary>A reply as the game sees it: status, raw text and the parsed tree.</summary>
public sealed record Reply(HttpStatusCode Status, string Text)
{
    /// <summary>
    /// Parsed anew on each access; text that is neither empty nor JSON throws.
    /// </summary>
    public JsonNode? Json => Text.Length == 0 ? null : JsonNode.Parse(Text);

    public bool IsRefusal => Json is JsonObject o && o.ContainsKey("error");

    public int ErrorCode => Json!["error"]!["code"]!.GetValue<int>();

    /// <summary>A scalar as the game reads it: strings as contents, numbers as digits, booleans as True/False.</summary>
    public string? Read(params object[] path)
    {
        JsonNode? node = Json;
        // A string steps into an object and an int into an array. A missing member, an index past
        // the end or the wrong kind of node gives null, which carries through the remaining steps.
        foreach (var step in path)
            node = step is int i
                ? (node is JsonArray array && i < array.Count ? array[i] : null)
                : (node is JsonObject obj ? obj[(string)step] : null);
        return node switch
        {
            null => null,
            JsonValue v => v.GetValueKind() switch
            {
                System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
                System.Text.Json.JsonValueKind.True => "True",
                System.Text.Json.JsonValueKind.False => "False",
                _ => v.ToJsonString(),
            },
            _ => node.ToJsonString(),
        };
    }

    public void ShouldBeRefusedWith(int code)
    {
        // Checked first, so a reply without an error fails with its text and not with an exception
        // from ErrorCode.
        Assert.True(IsRefusal, $"expected a refusal {code}, got {(int)Status}: {Text}");
        Assert.Equal(code, ErrorCode);
        Assert.Equal(code, (int)Status);
    }

    public Reply ShouldSucceed()
    {
        Assert.False(IsRefusal, $"expected success, got {(int)Status}: {Text}");
        Assert.Equal(HttpStatusCode.OK, Status);
        return this;
    }
}
