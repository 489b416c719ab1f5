/*
 * Wraps one HttpClient bound to one service address, for benches that need a status, a text and a
 * time per request. PostAsync and GetAsync both end in SendAsync, which builds the message, times
 * it and returns an Answer whatever the HTTP status is. Cookies and the source address are fixed
 * per instance, so one instance acts as one client device. The static helpers build and read the
 * small JSON texts and hashes the callers exchange.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace ServerBench;

/// <summary>HTTPS to the service under test: the pinned certificate, an optional source address on loopback, timed sends.</summary>
public sealed class BenchHttp : IDisposable
{
    private readonly HttpClient http;

    public string BaseUrl { get; }

    public sealed record Answer(int Status, string Text, double Ms, string? SetCookie);

    public BenchHttp(string baseUrl, string sha256, int connections = 64, IPAddress? source = null, bool cookies = false)
    {
        BaseUrl = baseUrl;
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = cookies, CookieContainer = new CookieContainer() };
        // Accepts a certificate that passes normal validation or one whose SHA-256 hash equals the
        // given one, in either letter case. A self-signed certificate gets through by the second
        // way.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
            errors == SslPolicyErrors.None || (cert is not null && cert.GetCertHashString(HashAlgorithmName.SHA256).Equals(sha256, StringComparison.OrdinalIgnoreCase));
        if (source is not null)
            handler.ConnectCallback = async (context, ct) =>
            {
                // Another loopback address as the client's own, so per-address limits see a second device.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                // Binding must come before connecting, or the system picks the source address
                // itself. Port 0 lets it choose a free port. The socket is IPv4, so source must be
                // too.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            };
        http = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(2) };
    }

    public Task<Answer> PostAsync(string path, string? body, string? token = null, string? host = null) =>
        SendAsync(HttpMethod.Post, path, body is null ? null : Encoding.UTF8.GetBytes(body), token, host);

    public Task<Answer> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);

    public async Task<Answer> SendAsync(HttpMethod method, string path, byte[]? body, string? token, string? host = null, string contentType = "application/json")
    {
        using var message = new HttpRequestMessage(method, path.StartsWith("https://") ? path : BaseUrl + path);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        }
        if (token is not null)
            message.Headers.TryAddWithoutValidation("X-Auth", token);
        if (host is not null)
            message.Headers.Host = host;
        // The time runs until the body has been read as text; building the message is left out.
        var watch = Stopwatch.StartNew();
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // Keeps the first Set-Cookie value only, or null if the header is absent.
        var cookie = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.First() : null;
        return new Answer((int)response.StatusCode, text, watch.Elapsed.TotalMilliseconds, cookie);
    }

    /// <summary>
    /// Lowercase hex; a character outside ASCII is hashed as "?".
    /// </summary>
    public static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(text)));

    public static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Follows property names down from the root: for {"a":{"b":5}}, the path a, b gives "5".
    /// Strings come back without quotes, other values as JSON text. A missing name, a JSON null, a
    /// step into an array or text that isn't JSON gives null.
    /// </summary>
    public static string? Read(string json, params string[] path)
    {
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(json);
            foreach (var step in path)
                node = node is System.Text.Json.Nodes.JsonObject o ? o[step] : null;
            return node switch
            {
                null => null,
                System.Text.Json.Nodes.JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
                _ => node.ToJsonString(),
            };
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public void Dispose() => http.Dispose();
}
