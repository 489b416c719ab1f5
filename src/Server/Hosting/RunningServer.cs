using Microsoft.AspNetCore.Builder;

namespace Server.Hosting;

/// <summary>A service started in this process; stopping lets requests in flight finish.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningServer(WebApplication app, string baseUrl, string certificateSha256)
    {
        this.app = app;
        BaseUrl = baseUrl;
        CertificateSha256 = certificateSha256;
    }

    /// <summary>For example "https://127.0.0.1:54321", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>SHA-256 of the certificate, 64 hex digits: the one certificate the game trusts.</summary>
    public string CertificateSha256 { get; }

    public IServiceProvider Services => app.Services;

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
            return;
        await app.StopAsync(ct);
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
