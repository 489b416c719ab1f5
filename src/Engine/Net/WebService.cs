using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The runtime's HTTP client: one connection pool with cookies kept per host, an upper bound
/// on every request, and certificate checks that trust one pinned certificate besides the
/// normally valid ones. Requests complete on worker threads; routines poll them per frame.
/// </summary>
public sealed class WebService
{
    readonly Lazy<HttpClient> client;
    volatile string? pin;

    public WebService() => client = new Lazy<HttpClient>(CreateClient);

    /// <summary>Cookies the servers set, kept and sent back per host.</summary>
    public CookieContainer Cookies { get; } = new();

    /// <summary>No request runs longer than this, even one without a timeout of its own.</summary>
    public TimeSpan MaxDuration { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// SHA-256 fingerprint (hex, colons allowed) of the one certificate trusted whatever its chain
    /// or name; null trusts only normally valid certificates.
    /// </summary>
    public string? PinnedCertificateSha256
    {
        get => pin;
        set => pin = NormalizeFingerprint(value);
    }

    /// <summary>Starts the request and returns it; poll <see cref="WebRequest.IsDone"/>.</summary>
    public WebRequest Send(WebRequest request)
    {
        var limit = request.Timeout is { } t && t > TimeSpan.Zero && t < MaxDuration ? t : MaxDuration;
        var token = request.Start(limit);
        var http = client.Value;
        _ = Task.Run(() => RunAsync(http, request, token));
        return request;
    }

    public WebRequest Get(string url, TimeSpan? timeout = null) => Send(new WebRequest(HttpMethod.Get, url) { Timeout = timeout });

    /// <summary>SHA-256 fingerprint of a certificate as 64 upper-case hex digits.</summary>
    public static string Fingerprint(X509Certificate2 certificate) => Convert.ToHexString(SHA256.HashData(certificate.RawData));

    static async Task RunAsync(HttpClient http, WebRequest request, CancellationToken token)
    {
        int status = 0;
        try
        {
            using var message = BuildMessage(request);
            using var reply = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            status = (int)reply.StatusCode;
            if (reply.Content.Headers.ContentLength > request.MaxReplyBytes) throw new ReplyTooLargeException(request.MaxReplyBytes);
            await using var stream = await reply.Content.ReadAsStreamAsync(token);
            var bytes = await ReadCappedAsync(stream, request.MaxReplyBytes, token);
            var picture = request.DecodePicture ? PictureDecoder.Decode(bytes) : null;
            request.Succeed(status, bytes, picture);
        }
        catch (Exception e)
        {
            // Every failure ends the request, so a polling routine never waits forever.
            request.Fail(status, Describe(e));
        }
    }

    static HttpRequestMessage BuildMessage(WebRequest request)
    {
        var message = new HttpRequestMessage(request.Method, request.Url);
        if (request.Body is not null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    static async Task<byte[]> ReadCappedAsync(Stream stream, long cap, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + read > cap) throw new ReplyTooLargeException(cap);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static string Describe(Exception e)
    {
        var text = e.GetType().Name + ": " + e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += " <- " + inner.GetType().Name + ": " + inner.Message;
        return text;
    }

    HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateCertificate;
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        var pinned = pin;
        return pinned is not null && certificate is not null
            && Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData())) == pinned;
    }

    /// <summary>64 upper-case hex digits from a fingerprint written with or without colons; null stays null.</summary>
    /// <exception cref="ArgumentException">The text is no SHA-256 fingerprint.</exception>
    public static string? NormalizeFingerprint(string? value)
    {
        if (value is null) return null;
        var hex = value.Replace(":", "").Replace(" ", "").ToUpperInvariant();
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
            throw new ArgumentException("A certificate fingerprint is 64 hexadecimal digits (SHA-256).", nameof(value));
        return hex;
    }
}

/// <summary>The reply was larger than the request allows.</summary>
public sealed class ReplyTooLargeException(long cap) : Exception($"The reply is larger than {cap} bytes.");
