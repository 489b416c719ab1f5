using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Server.Http;

public static class Json
{
    /// <summary>Reply keys exactly as written in code; Polish letters kept readable.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}
