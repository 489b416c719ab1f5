using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Server.Tests.Harness;

/// <summary>One device talking to the service the way the game does: raw JSON bodies, X-Auth, its own cookie jar, the pinned certificate.</summary>
public sealed class GameClient : IDisposable
{
    private readonly HttpClient http;

    public string BaseUrl { get; }

    /// <param name="source">The device's own loopback address (127.0.0.x), for per-address limits; null lets the system choose.</param>
    public GameClient(string baseUrl, string certificateSha256, IPAddress? source = null)
    {
        BaseUrl = baseUrl;
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = true };
        if (source is not null)
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
            cert is not null && cert.GetCertHashString(HashAlgorithmName.SHA256).Equals(certificateSha256, StringComparison.OrdinalIgnoreCase);
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    public Task<Reply> PostAsync(string path, string? body, string? token = null) =>
        SendAsync(HttpMethod.Post, path, body is null ? null : Encoding.UTF8.GetBytes(body), token);

    public Task<Reply> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);

    public async Task<Reply> SendAsync(HttpMethod method, string path, byte[]? body, string? token, string? host = null)
    {
        using var message = new HttpRequestMessage(method, path.StartsWith("https://") ? path : BaseUrl + path);
        if (host is not null)
            message.Headers.Host = host;
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json");
        }
        if (token is not null)
            message.Headers.TryAddWithoutValidation("X-Auth", token);
        using var response = await http.SendAsync(message);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<byte[]> DownloadAsync(string url) => await http.GetByteArrayAsync(url);

    public async Task<HttpResponseMessage> PostFormAsync(string url, Dictionary<string, string> fields) =>
        await http.PostAsync(url, new FormUrlEncodedContent(fields));

    /// <summary>A string as a JSON string literal, escaping what JSON requires, as the game's body builder does.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                < ' ' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return sb.Append('"').ToString();
    }

    /// <summary>A body in the game's exact layout: "key" : value members joined by a bare comma.</summary>
    public static string Body(params (string Key, string RawValue)[] members) =>
        "{" + string.Join(",", members.Select(m => $"\"{m.Key}\" : {m.RawValue}")) + "}";

    public void Dispose() => http.Dispose();
}
