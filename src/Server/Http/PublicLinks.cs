using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Server.Hosting;

namespace Server.Http;

/// <summary>
/// The base address of the secret links the service hands out (reset links by mail, payment pages).
/// It never comes from the request's Host header: anyone can ask for a reset of someone else's
/// account, and a forged host would send the victim's secret link to the forger.
/// </summary>
public sealed class PublicLinks(ServerSettings settings, IServer server)
{
    public string BaseUrl(HttpContext context)
    {
        if (settings.PublicUrl is { } configured)
            return configured;
        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses
            .FirstOrDefault(a => !a.Contains("://0.0.0.0") && !a.Contains("://[::]") && !a.Contains("://*") && !a.Contains("://+"));
        return listening?.TrimEnd('/') ?? $"{context.Request.Scheme}://{context.Connection.LocalIpAddress}:{context.Connection.LocalPort}";
    }
}
