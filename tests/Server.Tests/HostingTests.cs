/*
 * Checks how settings are read from the command line and how an embedded server behaves with
 * settings other than the defaults. The hosted tests call EmbeddedServer directly: each makes a
 * new data folder under the temp path, starts a server on it and gets a session through
 * ConfirmedLoginAsync, which reads the SMS code from that same folder. Whatever the server keeps
 * there outlives it, so a second server on the folder finds the first one's account. A server has
 * to be stopped before its folder is deleted or handed to the next one.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Server.Hosting;
using Server.Tests.Harness;

namespace Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public void CommandLineNamesReachTheSettings()
    {
        var config = new ConfigurationBuilder().AddCommandLine(
            ["--data-dir", "/tmp/x", "--db", "Host=db;Database=race", "--signing-text", "Abc123Xyz", "--min-race-ms", "45000", "--password-iterations", "1000"]).Build();
        var settings = ServerSettings.FromConfiguration(config);
        Assert.Equal(("/tmp/x", "Host=db;Database=race", "Abc123Xyz", 45_000), (settings.DataDir, settings.Db, settings.SigningText, settings.MinRaceMs));
        // Configuration can only make password hashing stronger than the default.
        Assert.Equal(210_000, settings.PasswordIterations);

        // An empty configuration yields the built-in defaults, so changing one of them means
        // changing the expected values here.
        var defaults = ServerSettings.FromConfiguration(new ConfigurationBuilder().Build());
        Assert.Equal(("Tr4ck&S3z", 30_000, 30), (defaults.SigningText, defaults.MinRaceMs, defaults.BadgeSpots));

        // The payment page: on in development mode unless switched off, never outside it.
        (string[] Args, bool Development, bool Served)[] payments =
        [
            ([], false, false),
            (["--dev-payments", "true"], false, false),
            ([], true, true),
            (["--dev-payments", "false"], true, false),
        ];
        // Development mode is a separate argument and not an option, so the second row shows that
        // --dev-payments true cannot turn the page on by itself.
        foreach (var (args, development, served) in payments)
            Assert.Equal(served, ServerSettings.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build(), development).DevPayments);
        Assert.Equal(12, ServerSettings.FromConfiguration(new ConfigurationBuilder().AddCommandLine(["--badge-spots", "12"]).Build()).BadgeSpots);
        // Only the default is held to this minimum here: start options built in code may go lower,
        // as the tests below do with 1 000.
        Assert.True(new ServerStartOptions { DataDir = "x" }.PasswordIterations >= 210_000);
    }

    [Fact]
    public async Task SigningTextAndRaceFloorAreSettings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "server-tests", Guid.NewGuid().ToString("N"));
        // This clock moves only when the test advances it, so the race below has run for exactly
        // 20 seconds when it is reported.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestServer.Epoch);
        await using var running = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            DataDir = dir,
            SigningText = "Inny1Tekst",
            MinRaceMs = 10_000,
            PasswordIterations = 1_000,
            Clock = clock,
            MediaDir = Path.Combine(Path.GetTempPath(), "server-tests-media-v1"),
            ConfigureLogging = l => l.AddProvider(NullLoggerProvider.Instance),
        });
        // The fingerprint the game pins is the one of the certificate kept in the data folder.
        using (var kept = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(dir, CertificateStore.FileName), null))
            Assert.Equal(kept.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256), running.CertificateSha256);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, CertificateStore.FileName)));

        using var client = new GameClient(running.BaseUrl, running.CertificateSha256);
        var token = await ConfirmedLoginAsync(client, dir, "inny@example.pl");

        var raceId = (await client.PostAsync("/game_start", Players.StartBody(false), token)).Read("id")!;
        // A claim of 15 000 ms lies above the 10 000 ms floor and within the 20 seconds elapsed,
        // so the 403 comes from the token alone.
        clock.Advance(TimeSpan.FromSeconds(20));
        (await client.PostAsync("/game_end", Players.EndBody(raceId, 15_000, TestServer.RaceToken(raceId)), token)).ShouldBeRefusedWith(403);
        // The token is the SHA-1 of the signing text followed by the race id. Under the default
        // floor of 30 000 ms this same time would be too short.
        var own = TestServer.Sha1("Inny1Tekst" + raceId);
        (await client.PostAsync("/game_end", Players.EndBody(raceId, 15_000, own), token)).ShouldSucceed();
        // Stopped explicitly because await using disposes only when the method ends, which is
        // after the folder is deleted.
        await running.StopAsync();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task RaisingTheIterationCountRehashesPasswordsAtLogin()
    {
        var dir = Path.Combine(Path.GetTempPath(), "server-tests", Guid.NewGuid().ToString("N"));
        // Both servers get the same folder and differ only in the iteration count, so the second
        // one meets a hash made with the first one's count.
        ServerStartOptions Options(int iterations) => new()
        {
            DataDir = dir,
            PasswordIterations = iterations,
            MediaDir = Path.Combine(Path.GetTempPath(), "server-tests-media-v1"),
            ConfigureLogging = l => l.AddProvider(NullLoggerProvider.Instance),
        };
        // The block ends the first server before the second opens the same folder.
        await using (var weak = await EmbeddedServer.StartAsync(Options(1_000)))
        {
            using var client = new GameClient(weak.BaseUrl, weak.CertificateSha256);
            await ConfirmedLoginAsync(client, dir, "stary@example.pl");
        }
        await using (var strong = await EmbeddedServer.StartAsync(Options(2_000)))
        {
            using var client = new GameClient(strong.BaseUrl, strong.CertificateSha256);
            (await client.PostAsync("/login", Players.LoginBody("stary@example.pl", Players.Password))).ShouldSucceed();
            var db = (Server.Storage.Database)strong.Services.GetService(typeof(Server.Storage.Database))!;
            await using var connection = await db.OpenReadAsync();
            // Only one account was registered in this folder, so the query needs no filter.
            var hash = await Dapper.SqlMapper.ExecuteScalarAsync<string>(connection, "SELECT password_hash FROM users");
            // The prefix carries the iteration count: the login has replaced the hash made with 1
            // 000 rounds. The login after this shows that the new hash still matches the password.
            Assert.StartsWith("pbkdf2-sha512$2000$", hash);
            (await client.PostAsync("/login", Players.LoginBody("stary@example.pl", Players.Password))).ShouldSucceed();
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Registers, confirms the phone from the outbox and logs in, on a server without the test harness.</summary>
    private static async Task<string> ConfirmedLoginAsync(GameClient client, string dataDir, string email)
    {
        (await client.PostAsync("/register", Players.RegisterBody(email, Players.Password, "Reczny"))).ShouldSucceed();
        // The phone is not confirmed yet, so no token is taken from this login; the session comes
        // from the last one, after /check_sms.
        await client.PostAsync("/login", Players.LoginBody(email, Players.Password));
        (await client.PostAsync("/send_sms", Players.PhoneBody("123456789"))).ShouldSucceed();
        // The newest message is the last line of the outbox, and the code is its second field when
        // split at spaces.
        var code = File.ReadAllLines(Path.Combine(dataDir, "sms-outbox.log")).Last().Split(' ')[1];
        (await client.PostAsync("/check_sms", Players.CheckBody("123456789", code))).ShouldSucceed();
        return (await client.PostAsync("/login", Players.LoginBody(email, Players.Password))).ShouldSucceed().Read("token")!;
    }
}
