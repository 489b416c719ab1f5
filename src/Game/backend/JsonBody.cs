using System.Globalization;
using System.Text;

namespace Game.Backend;

/// <summary>
/// Builds a request body in the backend's fixed layout: {"key" : value,"key" : value}.
/// Texts get only the escapes JSON requires (quote, backslash, control characters).
/// </summary>
public sealed class JsonBody
{
    readonly StringBuilder text = new("{");
    bool empty = true;

    /// <summary>A text member, written as a JSON string; null is written as the empty string.</summary>
    public JsonBody Quoted(string key, string? value) => Member(key, Escape(value ?? ""));

    public JsonBody Number(string key, int value) => Member(key, value.ToString(CultureInfo.InvariantCulture));

    public JsonBody Flag(string key, bool value) => Member(key, value ? "true" : "false");

    /// <summary>A number kept as the text the server sent; it must be a decimal integer.</summary>
    public JsonBody Bare(string key, string decimalText)
    {
        if (!Data.IsDecimalInteger(decimalText))
            throw new ArgumentException("Only a decimal integer is written without quotes.", nameof(decimalText));
        return Member(key, decimalText);
    }

    public override string ToString() => text + "}";

    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(ToString());

    JsonBody Member(string key, string value)
    {
        if (!empty) text.Append(',');
        empty = false;
        text.Append(Escape(key)).Append(" : ").Append(value);
        return this;
    }

    public static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }
}
