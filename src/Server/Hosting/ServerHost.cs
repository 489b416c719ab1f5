/*
 * Assembles the web application: certificate, Kestrel, singletons, middleware and endpoints. Build
 * returns it unstarted; the caller then awaits PrepareAsync, which needs the services Build
 * registered, and only afterwards starts the application, as EmbeddedServer does. The certificate
 * registered in Build is the one Kestrel presents and the one Fingerprint reads, so the reported
 * hash matches the connection.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Delivery;
using Server.Http;
using Server.Media;
using Server.Races;
using Server.Security;
using Server.Seasons;
using Server.Storage;

namespace Server.Hosting;

/// <summary>Wires the service together; shared by the standalone program and the embedded start.</summary>
public static class ServerHost
{
    /// <summary>Where to listen when the caller fixes it (embedded); null keeps the configured URLs.</summary>
    public sealed record Listen(IPAddress Address, int Port);

    public static WebApplication Build(WebApplicationBuilder builder, ServerSettings settings, TimeProvider clock, Listen? listen)
    {
        // The folder comes first because the certificate is read from it or written into it.
        CreateOwnerOnlyFolder(settings.DataDir);
        var certificate = CertificateStore.LoadOrCreate(settings.DataDir, clock);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The ceiling for the whole server, 1,048,576 bytes. An input log of the default
            // 131,072 bytes fits even if its text encoding doubles it; raising MaxInputLogBytes
            // far enough means raising this as well.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            // An endpoint set in code makes Kestrel ignore the configured URLs. Port 0 lets the
            // system pick a free port, which EmbeddedServer reads back after the start.
            if (listen is not null)
                kestrel.Listen(listen.Address, listen.Port, l =>
                {
                    // The game's client speaks HTTP/1.1 only: the embedded listener offers nothing else.
                    l.Protocols = HttpProtocols.Http1;
                    l.UseHttps(certificate);
                });
        });
        // On stopping, requests in flight get up to ten seconds to finish.
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(10));

        // Request lines carry the secrets of reset and payment links; the framework's own request log stays quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        services.AddSingleton(certificate);
        // Opened by the factory on first use, not during registration, and owned by the container
        // from then on. Instances passed in ready-made, such as the certificate, are not disposed
        // by it.
        services.AddSingleton(_ => Database.Open(settings.Db, settings.DataDir));
        services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(new ResultSignature(settings.SigningText));
        services.AddSingleton<AttemptCounters>();
        services.AddSingleton<LoginGuard>();
        services.AddSingleton<EnergyCalendar>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<PhoneVerification>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<PasswordReset>();
        services.AddSingleton<SeasonStore>();
        services.AddSingleton<RankingService>();
        services.AddSingleton<SeasonTotals>();
        services.AddSingleton<SeasonResults>();
        services.AddSingleton<EnergyService>();
        services.AddSingleton<RaceService>();
        services.AddSingleton<RivalGhosts>();
        services.AddSingleton<PaymentService>();
        services.AddSingleton<SeasonEndpoints.Boards>();
        services.AddSingleton<PublicLinks>();
        // Hosted services start inside app.StartAsync, so with PrepareAsync awaited first the
        // schema is already migrated when this one begins.
        services.AddHostedService<ExpiredRowsCleaner>();
        services.AddSingleton(sp => new MediaLibrary(settings.MediaFolder, sp.GetRequiredService<ILogger<MediaLibrary>>(), settings.MediaPainters));
        // One OutboxFile per path: its gate only orders writers that share the instance, and a
        // second instance appending at the same moment would fail to open the file, which is
        // shared for reading only.
        services.AddSingleton<ISmsSender>(sp => new OutboxSmsSender(
            new OutboxFile(Path.Combine(settings.DataDir, "sms-outbox.log")), sp.GetRequiredService<ILogger<OutboxSmsSender>>()));
        services.AddSingleton<IMailSender>(sp => new OutboxMailSender(
            new OutboxFile(Path.Combine(settings.DataDir, "mail-outbox.log")), sp.GetRequiredService<ILogger<OutboxMailSender>>()));

        var app = builder.Build();
        // Registered first so that it surrounds the static files and the endpoints; exceptions
        // they throw pass through it on the way out.
        app.UseMiddleware<ErrorReplies>();
        // PhysicalFileProvider needs an absolute path to an existing folder. CreateDirectory
        // returns an existing folder unchanged, and FullName resolves a relative MediaDir.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Directory.CreateDirectory(settings.MediaFolder).FullName),
            RequestPath = MediaLibrary.UrlPrefix,
        });
        HealthEndpoints.Map(app);
        AccountEndpoints.Map(app);
        SeasonEndpoints.Map(app);
        RaceEndpoints.Map(app);
        MediaEndpoints.Map(app);
        return app;
    }

    /// <summary>Brings the database and the pictures up to date before the first request is taken.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var db = app.Services.GetRequiredService<Database>();
        var settings = app.Services.GetRequiredService<ServerSettings>();
        // Migration goes before seeding, which needs the tables in place.
        await Schema.MigrateAsync(db, ct);
        await SeasonSeed.EnsureAsync(db, app.Services.GetRequiredService<TimeProvider>(), settings.TimeZone);
        // Runs on a pool thread; ct can keep the work from starting but does not interrupt it once
        // it runs.
        await Task.Run(app.Services.GetRequiredService<MediaLibrary>().EnsureGenerated, ct);
    }

    /// <summary>The data folder holds the database, the key and the outboxes: only its owner may look inside.</summary>
    public static void CreateOwnerOnlyFolder(string path)
    {
        if (Directory.Exists(path))
            return;
        // The overload with a mode is not supported on Windows. Elsewhere the mode is set at
        // creation, leaving no moment with wider access; the execute bit is what lets the owner
        // enter the folder.
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static string Fingerprint(WebApplication app) =>
        CertificateStore.Fingerprint(app.Services.GetRequiredService<X509Certificate2>());
}
