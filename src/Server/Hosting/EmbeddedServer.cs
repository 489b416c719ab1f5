using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>Starts the service inside the game's (or a test's) process on a loopback port.</summary>
public static class EmbeddedServer
{
    public static async Task<RunningServer> StartAsync(ServerStartOptions options, CancellationToken ct = default)
    {
        var settings = options.ToSettings();
        // An empty host with only what the service uses: Kestrel over TLS and routing. The full
        // defaults add configuration files with their watchers, environment variables, IIS, QUIC
        // and four log providers, which a service inside the game's process never uses.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.Services.AddRoutingCore();
        if (options.ConfigureLogging is { } configure)
            configure(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        var listen = new ServerHost.Listen(IPAddress.Parse(options.BindAddress), options.Port);
        var app = ServerHost.Build(builder, settings, options.Clock ?? TimeProvider.System, listen);
        try
        {
            await ServerHost.PrepareAsync(app, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var fingerprint = ServerHost.Fingerprint(app);
        app.Logger.LogInformation("Service listening on {BaseUrl}, certificate SHA-256 {Fingerprint}", address, fingerprint);
        return new RunningServer(app, address.TrimEnd('/'), fingerprint);
    }
}
