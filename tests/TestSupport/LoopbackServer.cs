/*
 * Lets tests point an HTTP client at a real socket and decide what comes back, including silence
 * and broken connections. The constructor starts listening and launches AcceptLoop, which passes
 * each connection to its own Handle task. Handle does the TLS handshake if wanted, reads one
 * request, records it, asks Handler for a Reply, writes it and closes the connection. Set Handler
 * or call Serve before the client sends anything, and dispose the server to end waiting
 * connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: HTTPS with a self-signed certificate (or
/// plain HTTP), canned replies chosen by a handler, and a record of every request as received.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        /// <summary>
        /// Names match in any case, because ReadRequest builds the dictionary with a
        /// case-insensitive comparer.
        /// </summary>
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public sealed record Reply(int Status, byte[] Body)
    {
        /// <summary>Never answer; the connection stays open until the server ends.</summary>
        public bool Hang { get; init; }
        /// <summary>Send the body without Content-Length, ended by closing the connection.</summary>
        public bool OmitLength { get; init; }
        /// <summary>Close the connection without any answer.</summary>
        public bool Drop { get; init; }
        /// <summary>
        /// Complete lines such as "Name: value", without a line ending; Handle adds that.
        /// </summary>
        public IReadOnlyList<string> ExtraHeaders { get; init; } = [];

        /// <summary>
        /// Sends no Content-Type; a test that needs one adds it through ExtraHeaders.
        /// </summary>
        public static Reply Json(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
        public static Reply Empty(int status = 200) => new(status, []);
        public static Reply Never() => new(200, []) { Hang = true };
        public static Reply Dropped() => new(0, []) { Drop = true };
    }

    /// <summary>
    /// Made on first use and then shared by all servers in the process, so Fingerprint stays the
    /// same between them.
    /// </summary>
    static readonly Lazy<X509Certificate2> certificate = new(MakeSelfSigned);

    /// <summary>The test certificate every TLS server presents.</summary>
    public static X509Certificate2 Certificate => certificate.Value;
    public static string Fingerprint => Convert.ToHexString(SHA256.HashData(Certificate.RawData));

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<Received> received = new();
    readonly bool tls;

    public LoopbackServer(bool tls = true)
    {
        this.tls = tls;
        listener.Start();
        // Not awaited. The listener has already started, so a client may connect as soon as the
        // constructor returns.
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseAddress => (tls ? "https" : "http") + "://127.0.0.1:" + Port;

    /// <summary>Chooses the reply; by default every request gets an empty 200.</summary>
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Empty();

    /// <summary>
    /// A snapshot. Requests are recorded before Handler runs, so a client that has its reply will
    /// find its request here.
    /// </summary>
    public IReadOnlyList<Received> Requests => received.ToArray();

    /// <summary>Serves canned replies by path and query; anything else gets a 404 with an empty body.</summary>
    public void Serve(IReadOnlyDictionary<string, Reply> replies) =>
        Handler = r => replies.TryGetValue(r.Target, out var reply) ? reply : Reply.Empty(404);

    /// <summary>A port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Binds to a free port only to learn its number, then releases it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, which is how the
            // loop ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (tls)
            {
                // SslStream owns the inner stream, so disposing it closes both.
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(Certificate);
                stream = ssl;
            }
            await using var __ = stream;
            var request = await ReadRequest(stream);
            // The client left before finishing its headers; such a connection isn't recorded.
            if (request is null) return;
            received.Enqueue(request);
            var reply = Handler(request);
            if (reply.Hang)
            {
                // Waits until Dispose cancels the token; the resulting exception ends in the catch
                // below and the connection closes.
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            if (reply.Drop) return;
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} {(reply.Status < 400 ? "OK" : "Error")}\r\nConnection: close\r\n");
            // Without a length the client can only find the end of the body by the connection
            // closing.
            if (!reply.OmitLength) head.Append($"Content-Length: {reply.Body.Length}\r\n");
            foreach (var h in reply.ExtraHeaders) head.Append(h).Append("\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(reply.Body);
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // A client that gave up (timeout, rejected certificate) is no fault of the server.
        }
    }

    static async Task<Received?> ReadRequest(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            // Reads byte by byte so as not to swallow the start of the body along with the
            // headers.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /a?b=1 HTTP/1.1" gives the method GET and the target /a?b=1, query included, which
        // is what Serve matches on.
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        int read = 0;
        // One read may return only part of the body, so it repeats until the announced length is
        // reached or the client closes.
        while (read < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return new Received(start[0], start[1], headers, body);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    static X509Certificate2 MakeSelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=loopback-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Clients check the host against these names, and BaseAddress uses the numeric address, so
        // the IP entry is needed.
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        // Exporting and loading again gives a certificate that carries its own private key,
        // independent of the key and certificate disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        // Cancelling releases both the accept loop and the hanging replies. Connection tasks still
        // running are not waited for.
        stop.Cancel();
        listener.Stop();
    }
}
