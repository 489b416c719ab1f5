using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;

namespace Server.Http;

/// <summary>The plain pages the service shows in a browser (password reset, development payments).</summary>
public static class HtmlPage
{
    public static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>The body is trusted markup; every outside value in it must already be encoded.</summary>
    public static IResult Show(string title, string bodyHtml, int status = 200)
    {
        var html = $$"""
            <!DOCTYPE html>
            <html lang="pl"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>{{Encode(title)}}</title>
            <style>body{font-family:sans-serif;background:#101522;color:#eee;display:flex;justify-content:center;padding-top:10vh}
            main{background:#1c2438;padding:2em;border-radius:12px;max-width:28em}button,input{font-size:1.1em;padding:.5em;margin-top:.6em}
            button{background:#ff7a00;color:#fff;border:0;border-radius:6px;cursor:pointer}</style></head>
            <body><main><h1>{{Encode(title)}}</h1>{{bodyHtml}}</main></body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }
}
