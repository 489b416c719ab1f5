/*
 * Runs an admin command and exits with its result when the arguments name one; otherwise builds
 * the web server, prepares it and serves until shutdown.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Server.Hosting;

if (AdminCommand.Handles(args))
    return await AdminCommand.RunAsync(args, Console.Out);

var builder = WebApplication.CreateBuilder(args);
var settings = ServerSettings.FromConfiguration(builder.Configuration, builder.Environment.IsDevelopment());
// The loopback default applies only when neither key is configured.
if (builder.Configuration["urls"] is null && builder.Configuration["ASPNETCORE_URLS"] is null)
    builder.WebHost.UseUrls("https://127.0.0.1:5443");

var app = ServerHost.Build(builder, settings, TimeProvider.System, listen: null);
await ServerHost.PrepareAsync(app);
Console.WriteLine($"Certificate SHA-256: {ServerHost.Fingerprint(app)}");
await app.RunAsync();
return 0;
