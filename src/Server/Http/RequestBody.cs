/*
 * Reads a request body into a JSON object and hands out its members by type. ReadAsync is the way
 * to get an instance: it caps the size, then checks UTF-8, JSON syntax, the root kind and the
 * texts, and throws a Refusal at the first failure. The accessors can therefore rely on an object
 * root with readable strings.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Server.Http;

/// <summary>
/// A JSON object body, read with a size cap. The game writes some numbers as strings and others bare,
/// so number members accept both.
/// </summary>
public sealed class RequestBody
{
    private readonly JsonElement root;

    private RequestBody(JsonElement root) => this.root = root;

    public static async Task<RequestBody> ReadAsync(HttpContext context, int maxBytes)
    {
        // ContentLength is null for a chunked body, and the comparison is then false, so the loop
        // below counts as well.
        if (context.Request.ContentLength > maxBytes)
            throw new Refusal(413, "request body too large");

        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer does not grow past the cap; a body of
            // exactly maxBytes is accepted.
            if (buffer.Length + read > maxBytes)
                throw new Refusal(413, "request body too large");
            buffer.Write(chunk, 0, read);
        }

        var bytes = buffer.ToArray();
        try
        {
            StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Refusal.BadInput("body is not valid UTF-8");
        }
        try
        {
            // Nesting deeper than 8 levels throws JsonException and ends as "not valid JSON". This
            // also bounds the recursion in CheckTexts.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Refusal.BadInput("body must be a JSON object");
            CheckTexts(doc.RootElement);
            // The clone is needed because the document is disposed on return, and its elements
            // cannot be read after that.
            return new RequestBody(doc.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw Refusal.BadInput("body is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            throw Refusal.BadInput("body holds a text that is not valid Unicode");
        }
    }

    /// <summary>
    /// Throws on bad bytes, where the default encoding would quietly put replacement characters in
    /// their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads every name and text once, so a bad one is refused here rather than failing wherever it is used.</summary>
    private static void CheckTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    // Reading the name decodes its escapes, and that is what throws on a bad one.
                    _ = member.Name;
                    CheckTexts(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CheckTexts(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    /// <summary>
    /// An empty text is accepted; a missing member, null or another kind is refused.
    /// </summary>
    public string Text(string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw Refusal.BadInput($"\"{name}\" must be a text");
        return value.GetString()!;
    }

    /// <summary>
    /// Takes 5 and "5" alike. Fractions, spaces, and values beyond the long range fall through to
    /// the refusal.
    /// </summary>
    public long Number(string name)
    {
        if (root.TryGetProperty(name, out var value))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n))
                return n;
            if (value.ValueKind == JsonValueKind.String
                && long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                return n;
        }
        throw Refusal.BadInput($"\"{name}\" must be a whole number");
    }

    /// <summary>
    /// Takes bare true or false; the text "true" is refused.
    /// </summary>
    public bool Flag(string name)
    {
        if (root.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        throw Refusal.BadInput($"\"{name}\" must be true or false");
    }

    public bool Has(string name) => root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Gives null for a member of another kind as well, so a wrong type looks the same as a missing
    /// one.
    /// </summary>
    public string? OptionalText(string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
