using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

public abstract class AccountTests(Backend backend)
{
    [SkippableFact]
    public async Task RegistrationRefusesAnEmailInUseWith400AndEveryOtherFaultWith422()
    {
        await using var server = await TestServer.StartAsync(backend);
        (await server.Client.PostAsync("/register", RegisterBody("kasia@example.pl", Password, "Kasia"))).ShouldSucceed();
        // The game reads 400 as "e-mail already used" and nothing else.
        (await server.Client.PostAsync("/register", RegisterBody("KASIA@Example.PL", Password, "Kasia2"))).ShouldBeRefusedWith(400);

        (string Email, string Password, string Name)[] bad =
        [
            ("kasia.@example.pl", Password, "Kasia3"),       // local part ends in a dot
            ("a..b@example.pl", Password, "Kasia3"),
            ("kasia@example.p", Password, "Kasia3"),         // one-letter last label
            (new string('a', 250) + "@x.pl", Password, "Kasia3"),
            ("nowa@example.pl", "krotkie", "Kasia3"),        // 7 characters
            ("nowa@example.pl", new string('p', 129), "Kasia3"),
            ("nowa@example.pl", Password, "Ka"),
            ("nowa@example.pl", Password, new string('n', 21)),
            ("nowa@example.pl", Password, "Ka\u0001sia"),
        ];
        foreach (var (email, password, name) in bad)
            (await server.Client.PostAsync("/register", RegisterBody(email, password, name))).ShouldBeRefusedWith(422);

        foreach (var body in new[] { "", "[]", "{\"email\" : 1}", "{not json", "{\"email\" : \"x@y.pl\",\"password\" : \"Haslo-1234\"}" })
            (await server.Client.PostAsync("/register", body)).ShouldBeRefusedWith(422);
    }

    [SkippableFact]
    public async Task SmsStepsBelongToTheLoginThatAskedForThem()
    {
        await using var server = await TestServer.StartAsync(backend);
        var owner = server.NewClient();
        (await owner.PostAsync("/register", RegisterBody("jan@example.pl", Password, "Jan"))).ShouldSucceed();

        // Without the login's ticket the phone number alone gets nowhere.
        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldBeRefusedWith(401);
        Assert.Equal("True", (await owner.PostAsync("/login", LoginBody("jan@example.pl", Password))).Read("need_verify"));
        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldSucceed();
        var code = LastCode(server, "500600700");

        var stranger = server.NewClient();
        (await stranger.PostAsync("/check_sms", CheckBody("500600700", code))).ShouldBeRefusedWith(401);
        (await owner.PostAsync("/send_sms", PhoneBody("50060070a"))).ShouldBeRefusedWith(422);

        // Five wrong codes kill the code, even for the right one afterwards.
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 5; i++)
            Assert.Equal("False", (await owner.PostAsync("/check_sms", CheckBody("500600700", wrong))).ShouldSucceed().Read("confirmed"));
        (await owner.PostAsync("/check_sms", CheckBody("500600700", code))).ShouldBeRefusedWith(410);
        (await owner.PostAsync("/check_sms", CheckBody("500600700", "xxxx"))).ShouldBeRefusedWith(410);

        // A new code lives ten minutes.
        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldSucceed();
        server.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        (await owner.PostAsync("/check_sms", CheckBody("500600700", LastCode(server, "500600700")))).ShouldBeRefusedWith(410);

        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldSucceed();
        code = LastCode(server, "500600700");
        Assert.Equal("True", (await owner.PostAsync("/check_sms", CheckBody("500600700", code))).Read("confirmed"));
        (await owner.PostAsync("/check_sms", CheckBody("500600700", code))).ShouldBeRefusedWith(401);
        Assert.NotNull((await owner.PostAsync("/login", LoginBody("jan@example.pl", Password))).ShouldSucceed().Read("token"));

        // A confirmed phone cannot be claimed by another account.
        var other = server.NewClient();
        (await other.PostAsync("/register", RegisterBody("ewa@example.pl", Password, "Ewa"))).ShouldSucceed();
        (await other.PostAsync("/login", LoginBody("ewa@example.pl", Password))).ShouldSucceed();
        (await other.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldBeRefusedWith(409);
    }

    [SkippableFact]
    public async Task AtMostFiveSmsPerPhoneInTenMinutes()
    {
        await using var server = await TestServer.StartAsync(backend);
        (await server.Client.PostAsync("/register", RegisterBody("sms@example.pl", Password, "Smsy"))).ShouldSucceed();
        (await server.Client.PostAsync("/login", LoginBody("sms@example.pl", Password))).ShouldSucceed();
        for (var i = 0; i < 5; i++)
        {
            (await server.Client.PostAsync("/send_sms", PhoneBody("700800900"))).ShouldSucceed();
            server.Clock.Advance(TimeSpan.FromSeconds(30));
        }
        (await server.Client.PostAsync("/send_sms", PhoneBody("700800900"))).ShouldBeRefusedWith(429);
        server.Clock.Advance(TimeSpan.FromMinutes(8));
        (await server.Client.PostAsync("/send_sms", PhoneBody("700800900"))).ShouldSucceed();
        var codes = server.OutboxLines("sms-outbox.log").Select(l => l.Split(' ')[1]).ToList();
        Assert.Equal(6, codes.Count);
        Assert.All(codes, c => Assert.Matches("^[0-9]{6}$", c));
    }

    [SkippableFact]
    public async Task BruteForceLoginIsStoppedPerAccountAndPerAddress()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Celownik");
        for (var i = 0; i < 5; i++)
            (await p.Client.PostAsync("/login", LoginBody(p.Email, "zgadywane" + i))).ShouldBeRefusedWith(401);
        // Locked now, even with the right password, until the window passes.
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldBeRefusedWith(429);
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldSucceed();

        // Spraying many accounts from one address hits the address limit.
        for (var i = 0; i < 20; i++)
            (await p.Client.PostAsync("/login", LoginBody($"nikt{i}@example.pl", "zgadywane"))).ShouldBeRefusedWith(401);
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldBeRefusedWith(429);
    }

    [SkippableFact]
    public async Task RegistrationIsLimitedPerAddress()
    {
        await using var server = await TestServer.StartAsync(backend);
        for (var i = 0; i < 5; i++)
            (await server.Client.PostAsync("/register", RegisterBody($"konto{i}@example.pl", Password, $"Konto{i}"))).ShouldSucceed();
        (await server.Client.PostAsync("/register", RegisterBody("konto9@example.pl", Password, "Konto9"))).ShouldBeRefusedWith(429);
        server.Clock.Advance(TimeSpan.FromHours(1));
        (await server.Client.PostAsync("/register", RegisterBody("konto9@example.pl", Password, "Konto9"))).ShouldSucceed();
    }

    [SkippableFact]
    public async Task ProfileAndPasswordChanges()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Zmienny");
        var other = await CreateAsync(server, "Zajety");
        var secondDevice = (await server.NewClient().PostAsync("/login", LoginBody(p.Email, Password))).Read("token")!;

        var change = GameClient.Body(("email", GameClient.Quote("nowy@example.pl")), ("name", GameClient.Quote("Nowak")));
        (await p.Client.PostAsync("/profile", change, p.Token)).ShouldSucceed();
        var profile = await p.Client.GetAsync("/profile", p.Token);
        Assert.Equal(("nowy@example.pl", "Nowak"), (profile.Read("email"), profile.Read("name")));
        var taken = GameClient.Body(("email", GameClient.Quote(other.Email.ToUpperInvariant())), ("name", GameClient.Quote("Nowak")));
        (await p.Client.PostAsync("/profile", taken, p.Token)).ShouldBeRefusedWith(400);

        string PasswordBody(string old, string @new) => GameClient.Body(("password", GameClient.Quote(old)), ("new-password", GameClient.Quote(@new)));
        (await p.Client.PostAsync("/password", PasswordBody("nie-to-haslo", "Nowe\"Haslo\\1"), p.Token)).ShouldBeRefusedWith(403);
        (await p.Client.PostAsync("/password", PasswordBody(Password, "krotkie"), p.Token)).ShouldBeRefusedWith(422);
        (await p.Client.PostAsync("/password", PasswordBody(Password, "Nowe\"Haslo\\1"), p.Token)).ShouldSucceed();

        // The changing session lives on; the other device is logged out with the old password.
        (await p.Client.GetAsync("/profile", p.Token)).ShouldSucceed();
        (await p.Client.GetAsync("/profile", secondDevice)).ShouldBeRefusedWith(401);
        (await p.Client.PostAsync("/login", LoginBody("nowy@example.pl", Password))).ShouldBeRefusedWith(401);
        (await p.Client.PostAsync("/login", LoginBody("nowy@example.pl", "Nowe\"Haslo\\1"))).ShouldSucceed();
    }

    [SkippableFact]
    public async Task PasswordResetAnswersAlikeAndItsLinkWorksOnce()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Zapominalski");
        // A forged Host header must not steer the link anywhere else.
        var known = await p.Client.SendAsync(HttpMethod.Post, "/reset_password",
            System.Text.Encoding.UTF8.GetBytes(GameClient.Body(("email", GameClient.Quote(p.Email)))), null, host: "evil.example");
        var unknown = await p.Client.PostAsync("/reset_password", GameClient.Body(("email", GameClient.Quote("nikt@example.pl"))));
        Assert.Equal((known.Status, known.Text), (unknown.Status, unknown.Text));

        var mail = Assert.Single(server.OutboxLines("mail-outbox.log"));
        Assert.StartsWith(p.Email + "\t", mail);
        var link = mail.Split(' ').Single(w => w.StartsWith("https://"));
        Assert.StartsWith(server.Running.BaseUrl + "/reset/", link);

        Assert.Contains("<form", (await p.Client.GetAsync(link)).Text);
        var done = await p.Client.PostFormAsync(link, new() { ["password"] = "Calkiem-Nowe-1" });
        Assert.True(done.IsSuccessStatusCode);
        Assert.Equal(410, (int)(await p.Client.PostFormAsync(link, new() { ["password"] = "Jeszcze-Inne-2" })).StatusCode);

        (await p.Client.GetAsync("/profile", p.Token)).ShouldBeRefusedWith(401);
        (await p.Client.PostAsync("/login", LoginBody(p.Email, "Calkiem-Nowe-1"))).ShouldSucceed();
    }

    [SkippableFact]
    public async Task SessionsExpireAndAreStoredOnlyAsHashes()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Sesyjny");
        var again = (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).Read("token")!;
        Assert.NotEqual(p.Token, again);

        await using (var connection = await server.Database.OpenAsync())
        {
            var stored = (await connection.QueryAsync<string>("SELECT token_hash FROM sessions")).ToList();
            Assert.Equal(2, stored.Count);
            Assert.DoesNotContain(p.Token, stored);
            var hash = await connection.ExecuteScalarAsync<string>("SELECT password_hash FROM users WHERE name = 'Sesyjny'");
            Assert.StartsWith("pbkdf2-sha512$1000$", hash);
        }

        server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        (await p.Client.GetAsync("/profile", p.Token)).ShouldBeRefusedWith(401);

        var cleaner = server.Running.Services.GetServices<IHostedService>().OfType<Server.Storage.ExpiredRowsCleaner>().Single();
        await cleaner.CleanAsync();
        await using var after = await server.Database.OpenAsync();
        Assert.Equal(0, await after.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions"));
        Assert.Equal(0, await after.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sms_codes"));
    }

    [SkippableFact]
    public async Task LogsCarryNoSecrets()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Dyskretny");
        (await p.Client.PostAsync("/login", LoginBody(p.Email, "zle-haslo-123"))).ShouldBeRefusedWith(401);
        await p.Client.PostAsync("/reset_password", GameClient.Body(("email", GameClient.Quote(p.Email))));
        var resetLink = server.OutboxLines("mail-outbox.log").Single().Split(' ').Single(w => w.StartsWith("https://"));
        await p.Client.GetAsync(resetLink);

        var log = server.Logs.AllText;
        Assert.Contains("logged in", log);
        var code = server.OutboxLines("sms-outbox.log").Single().Split(' ')[1];
        foreach (var secret in new[] { Password, "zle-haslo-123", p.Token, code, resetLink.Split('/').Last() })
            Assert.DoesNotContain(secret, log);
    }
}

public sealed class AccountTestsOnSqlite() : AccountTests(Backend.Sqlite);
public sealed class AccountTestsOnPostgres() : AccountTests(Backend.Postgres);
