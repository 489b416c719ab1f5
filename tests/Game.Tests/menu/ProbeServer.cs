/*
 * Accepts TLS connections on a local port and plays a healthy, failing, silent or disconnecting
 * service, as Current says. The constructor creates the certificate and starts AcceptLoop, which
 * hands a connection to its own Serve task. Serve reads the request head, counts it and then acts
 * on the mode. Tests change Current and read Requests from another thread, hence the volatile
 * field and the interlocked counter. Dispose cancels the token that the pending waits share.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Game.Tests.Menu;

/// <summary>
/// A small HTTPS server on loopback with a self-signed certificate that answers every request
/// with the status of its current mode, holds requests without answering, or drops them.
/// </summary>
public sealed class ProbeServer : IDisposable
{
    public enum Mode { Ok, ServerError, Hang, Drop }

    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the real one back from the listener.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly X509Certificate2 certificate;
    readonly CancellationTokenSource stop = new();
    int requests;

    public ProbeServer()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that holds its private key and outlives
        // the temporary one, which is disposed when the constructor returns.
        certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        Fingerprint = Convert.ToHexString(SHA256.HashData(certificate.RawData));
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public volatile Mode Current = Mode.Ok;
    public string Address => $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    public string Fingerprint { get; }
    /// <summary>Requests read whole so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection held in Hang mode does not keep later ones from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            await using var tls = new SslStream(client.GetStream());
            await tls.AuthenticateAsServerAsync(certificate);
            var head = new StringBuilder();
            var buffer = new byte[1024];
            // A blank line ends the request head. It may arrive split over several reads, so the
            // collected text is searched and not just the newest piece.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await tls.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Counted before the mode is looked at, so held and dropped requests are included.
            Interlocked.Increment(ref requests);
            switch (Current)
            {
                case Mode.Drop: return;
                // The wait ends when Dispose cancels the token; the resulting exception is
                // swallowed below.
                case Mode.Hang: await Task.Delay(Timeout.Infinite, stop.Token); return;
            }
            var status = Current == Mode.Ok ? "200 OK" : "500 Internal Server Error";
            // The doubled braces yield "{}", which is the two bytes that Content-Length announces.
            var reply = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{{}}";
            await tls.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
        }
        catch (Exception) { /* the client went away or the server stops */ }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        certificate.Dispose();
    }
}
