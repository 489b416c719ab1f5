/*
 * Checks the account API over HTTP: registration, login, phone confirmation, profile, passwords,
 * reset links, sessions and logs. The tests sit in an abstract class and run once per database
 * through the two sealed classes at the end. Each test starts its own server and counts on
 * beginning without rows or used-up limits. Time passes only where a test advances the server's
 * clock, codes and links are read from outbox logs, and the address given to a client decides
 * which per-address count it uses. Requests add to those counts, so adding, removing or reordering
 * one can change the status expected further down.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

/// <summary>
/// Abstract, so xUnit runs these tests only through the derived classes, which choose the backend.
/// </summary>
public abstract class AccountTests(Backend backend)
{
    /// <summary>
    /// The second registration differs in letter case and uses a new name, so its 400 can only come
    /// from an e-mail comparison that ignores case. The faulty requests come from the same client
    /// and outnumber the five registrations an address may make in an hour, yet they must answer
    /// 422 and not 429: faults may not use up that limit.
    /// </summary>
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
        // Each row breaks one rule and keeps the other fields acceptable, so a wrong status points
        // at that rule. The long address has 250 + 5 = 255 characters, and the last name hides a
        // control character.
        foreach (var (email, password, name) in bad)
            (await server.Client.PostAsync("/register", RegisterBody(email, password, name))).ShouldBeRefusedWith(422);

        // Nothing, a wrong root type, a wrong field type, broken JSON and a missing name must not
        // surface as 400, which the game would show as an e-mail already in use.
        foreach (var body in new[] { "", "[]", "{\"email\" : 1}", "{not json", "{\"email\" : \"x@y.pl\",\"password\" : \"Haslo-1234\"}" })
            (await server.Client.PostAsync("/register", body)).ShouldBeRefusedWith(422);
    }

    /// <summary>
    /// Follows one account from its first login to a confirmed phone. The calls pass no ticket
    /// themselves: the client that logged in carries it, which is why a fresh client stands for a
    /// stranger.
    /// </summary>
    [SkippableFact]
    public async Task SmsStepsBelongToTheLoginThatAskedForThem()
    {
        await using var server = await TestServer.StartAsync(backend);
        var owner = server.NewClient();
        (await owner.PostAsync("/register", RegisterBody("jan@example.pl", Password, "Jan"))).ShouldSucceed();

        // Without the login's ticket the phone number alone gets nowhere.
        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldBeRefusedWith(401);
        // The password is right but the phone is not confirmed yet, so login succeeds with a
        // request to verify instead of a full session.
        Assert.Equal("True", (await owner.PostAsync("/login", LoginBody("jan@example.pl", Password))).Read("need_verify"));
        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldSucceed();
        var code = LastCode(server, "500600700");

        // The stranger has both the right number and the right code, so only the missing ticket
        // can cause the 401.
        var stranger = server.NewClient();
        (await stranger.PostAsync("/check_sms", CheckBody("500600700", code))).ShouldBeRefusedWith(401);
        (await owner.PostAsync("/send_sms", PhoneBody("50060070a"))).ShouldBeRefusedWith(422);

        // Five wrong codes kill the code, even for the right one afterwards.
        var wrong = code == "000000" ? "111111" : "000000";
        // A wrong code is an ordinary answer with confirmed False, not a refusal. After five of
        // them the code is dead, so the right one gets 410, and so does the malformed "xxxx",
        // which shows that the dead code is noticed before the format.
        for (var i = 0; i < 5; i++)
            Assert.Equal("False", (await owner.PostAsync("/check_sms", CheckBody("500600700", wrong))).ShouldSucceed().Read("confirmed"));
        (await owner.PostAsync("/check_sms", CheckBody("500600700", code))).ShouldBeRefusedWith(410);
        (await owner.PostAsync("/check_sms", CheckBody("500600700", "xxxx"))).ShouldBeRefusedWith(410);

        // A new code lives ten minutes.
        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldSucceed();
        // One second past the lifetime, so the newest code is correct but too old.
        server.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        (await owner.PostAsync("/check_sms", CheckBody("500600700", LastCode(server, "500600700")))).ShouldBeRefusedWith(410);

        (await owner.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldSucceed();
        // Must be read again after the send, since the earlier code has expired.
        code = LastCode(server, "500600700");
        // Confirming uses up the ticket: the same request repeated gets 401. The next login then
        // returns a token at once.
        Assert.Equal("True", (await owner.PostAsync("/check_sms", CheckBody("500600700", code))).Read("confirmed"));
        (await owner.PostAsync("/check_sms", CheckBody("500600700", code))).ShouldBeRefusedWith(401);
        Assert.NotNull((await owner.PostAsync("/login", LoginBody("jan@example.pl", Password))).ShouldSucceed().Read("token"));

        // A confirmed phone cannot be claimed by another account.
        var other = server.NewClient();
        (await other.PostAsync("/register", RegisterBody("ewa@example.pl", Password, "Ewa"))).ShouldSucceed();
        (await other.PostAsync("/login", LoginBody("ewa@example.pl", Password))).ShouldSucceed();
        (await other.PostAsync("/send_sms", PhoneBody("500600700"))).ShouldBeRefusedWith(409);
    }

    /// <summary>
    /// Several limits overlap here, so the numbers and addresses are chosen to reach them in turn.
    /// Only successful sends count towards the totals below; a refused one leaves no outbox line.
    /// </summary>
    [SkippableFact]
    public async Task SmsSendsAreLimitedPerTicketAccountPhoneAndAddressAndNeverBlockAnotherAccount()
    {
        await using var server = await TestServer.StartAsync(backend);
        // Registers an account from the given address and logs it in, leaving it with a ticket and
        // an unconfirmed phone. The e-mail keeps the capital of the name, while later logins type
        // it in lower case and still match.
        async Task<GameClient> PendingAsync(string name, string address)
        {
            var device = server.NewClient(address);
            (await device.PostAsync("/register", RegisterBody($"{name}@example.pl", Password, name))).ShouldSucceed();
            Assert.Equal("True", (await device.PostAsync("/login", LoginBody($"{name}@example.pl", Password))).Read("need_verify"));
            return device;
        }

        // One ticket sends five codes; the sixth is refused, whatever the number.
        var first = await PendingAsync("Pierwszy", "127.0.0.2");
        // Four sends go to the first number and one to the second. That fills the ticket's five
        // and leaves the account four more to the second number.
        foreach (var phone in new[] { "600000001", "600000001", "600000001", "600000001", "600000002" })
            (await first.PostAsync("/send_sms", PhoneBody(phone))).ShouldSucceed();
        (await first.PostAsync("/send_sms", PhoneBody("600000003"))).ShouldBeRefusedWith(429);

        // Another account's sends to a number do not block that number for its owner.
        var owner = await PendingAsync("Wlasciciel", "127.0.0.3");
        (await owner.PostAsync("/send_sms", PhoneBody("600000001"))).ShouldSucceed();
        // The owner receives and confirms a code although the other account has already sent four
        // to this number.
        Assert.Equal("True", (await owner.PostAsync("/check_sms", CheckBody("600000001", LastCode(server, "600000001")))).Read("confirmed"));

        // A new ticket meets the account's count per number (five in ten minutes) and per day (ten).
        (await first.PostAsync("/login", LoginBody("pierwszy@example.pl", Password))).ShouldSucceed();
        // With the earlier send this makes 1 + 4 = 5 to the number, so the next is refused. The
        // refusal does not use up the ticket, whose fifth send then goes to another number and
        // brings the account to 5 + 5 = 10 for the day.
        for (var i = 0; i < 4; i++)
            (await first.PostAsync("/send_sms", PhoneBody("600000002"))).ShouldSucceed();
        (await first.PostAsync("/send_sms", PhoneBody("600000002"))).ShouldBeRefusedWith(429);
        (await first.PostAsync("/send_sms", PhoneBody("600000003"))).ShouldSucceed();
        (await first.PostAsync("/login", LoginBody("pierwszy@example.pl", Password))).ShouldSucceed();
        (await first.PostAsync("/send_sms", PhoneBody("600000004"))).ShouldBeRefusedWith(429);
        // A full day clears the account's daily count; the new login supplies a fresh ticket.
        server.Clock.Advance(TimeSpan.FromDays(1));
        (await first.PostAsync("/login", LoginBody("pierwszy@example.pl", Password))).ShouldSucceed();
        (await first.PostAsync("/send_sms", PhoneBody("600000004"))).ShouldSucceed();

        // One address sends ten codes an hour, whatever the accounts.
        var devices = new[] { await PendingAsync("Trzeci", "127.0.0.4"), await PendingAsync("Czwarty", "127.0.0.4"), await PendingAsync("Piaty", "127.0.0.4") };
        // i / 5 gives the first device sends 0 to 4 and the second 5 to 9, so neither ticket goes
        // beyond five, and no number repeats. The third device has an unused ticket and a new
        // number, so only the shared address can refuse it.
        for (var i = 0; i < 10; i++)
            (await devices[i / 5].PostAsync("/send_sms", PhoneBody($"63000000{i % 10}"))).ShouldSucceed();
        (await devices[2].PostAsync("/send_sms", PhoneBody("640000000"))).ShouldBeRefusedWith(429);
        // First ticket, owner, second ticket, the day after and the shared address: 22 codes, with
        // none written for a refused send.
        Assert.Equal(5 + 1 + 5 + 1 + 10, server.OutboxLines("sms-outbox.log").Length);
    }

    /// <summary>
    /// Sends guesses at the same moment to show that an attempt is counted before its password is
    /// checked. If the count were raised only after the check, parallel requests could slip through
    /// together and more than five would get 401.
    /// </summary>
    [SkippableFact]
    public async Task ParallelGuessesNeverGetPastTheLimitsAndAStrangerNeverLocksTheOwnerOut()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Celownik");
        var q = await CreateAsync(server, "Drugi");

        // Forty guesses at once from one address: five are checked, the rest refused before the hash.
        var guesser = server.NewClient("127.0.0.2");
        var guesses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => guesser.PostAsync("/login", LoginBody(p.Email, "zgadywane" + i))));
        // Which guesses get through is up to timing, so only the totals are compared; 5 + 35 = 40
        // also rules out any other status. The right password is then refused from this address
        // too, so a guesser learns nothing from it.
        Assert.Equal((5, 35), (guesses.Count(g => g.ErrorCode == 401), guesses.Count(g => g.ErrorCode == 429)));
        (await guesser.PostAsync("/login", LoginBody(p.Email, Password))).ShouldBeRefusedWith(429);
        // The owner, on an address without failures, is let in; and so is the stranger's address for another account.
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldSucceed();
        (await guesser.PostAsync("/login", LoginBody(q.Email, Password))).ShouldSucceed();

        // Sixty guesses at once over many e-mails from one address: twenty are checked; then the address waits out the window.
        var sprayer = server.NewClient("127.0.0.3");
        // Each e-mail is tried once, which keeps the limit of five per account and address out of
        // play and leaves only the address total of twenty.
        var spray = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => sprayer.PostAsync("/login", LoginBody($"konto{i}@example.pl", "zgadywane"))));
        Assert.Equal((20, 40), (spray.Count(g => g.ErrorCode == 401), spray.Count(g => g.ErrorCode == 429)));
        (await sprayer.PostAsync("/login", LoginBody(q.Email, Password))).ShouldBeRefusedWith(429);
        // Moves past the window, after which both blocked addresses can log in again.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        (await sprayer.PostAsync("/login", LoginBody(q.Email, Password))).ShouldSucceed();
        (await guesser.PostAsync("/login", LoginBody(p.Email, Password))).ShouldSucceed();
    }

    /// <summary>
    /// Covers guesses spread over many addresses, where the limit of five per address no longer
    /// helps. Failures are summed per account: from ten on, an address that has failed must wait,
    /// and at fifty the account closes to everyone.
    /// </summary>
    [SkippableFact]
    public async Task GuessesFromManyAddressesMeetGrowingDelaysAndACeiling()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Oblegany");
        // Makes a new client for each guess, so the repeated guesses add up by address and not by
        // client.
        async Task<Reply> GuessAsync(int address) => await server.NewClient($"127.0.1.{address}").PostAsync("/login", LoginBody(p.Email, "zgadywane"));

        var late = server.NewClient("127.0.1.200");
        // Two addresses with five failures each give the account its ten without either address
        // being refused.
        for (var address = 1; address <= 2; address++)
            for (var i = 0; i < 5; i++)
                (await GuessAsync(address)).ShouldBeRefusedWith(401);
        // Ten failures on the account: an address that failed on it waits 2 s after the last attempt, then 4 s; a clean one does not.
        (await late.PostAsync("/login", LoginBody(p.Email, "zgadywane"))).ShouldBeRefusedWith(401);
        (await late.PostAsync("/login", LoginBody(p.Email, "zgadywane"))).ShouldBeRefusedWith(429);
        // Exactly the 2 s delay, so the next guess is checked again. It fails and becomes the
        // twelfth failure.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        (await late.PostAsync("/login", LoginBody(p.Email, "zgadywane"))).ShouldBeRefusedWith(401);
        // Three seconds would have satisfied the first delay but not the doubled one of 4 s.
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        (await late.PostAsync("/login", LoginBody(p.Email, "zgadywane"))).ShouldBeRefusedWith(429);
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldSucceed();

        // Fifty failures close the account to every address until the window has passed.
        for (var address = 3; address <= 40; address++)
            (await GuessAsync(address)).ShouldBeRefusedWith(401);
        (await GuessAsync(41)).ShouldBeRefusedWith(429);
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldBeRefusedWith(429);
        // The ceiling was reached by 10 + 2 + 38 = 50 checked failures. Guesses answered with 429
        // are not part of that sum, and the owner's successful login in between did not reset it.
        server.Clock.Advance(TimeSpan.FromMinutes(15));
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldSucceed();
    }

    [SkippableFact]
    public async Task RegistrationIsLimitedPerAddressEvenInParallel()
    {
        await using var server = await TestServer.StartAsync(backend);
        // E-mails and names all differ, so the limit is the only reason a request can be refused.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            server.Client.PostAsync("/register", RegisterBody($"konto{i}@example.pl", Password, $"Konto{i}"))));
        // Five accepted and three refused with 429 account for all eight, whatever order they
        // arrived in. Another address can still register.
        Assert.Equal((5, 3), (replies.Count(r => !r.IsRefusal), replies.Count(r => r.IsRefusal && r.ErrorCode == 429)));
        (await server.NewClient("127.0.0.2").PostAsync("/register", RegisterBody("konto9@example.pl", Password, "Konto9"))).ShouldSucceed();
        server.Clock.Advance(TimeSpan.FromHours(1));
        (await server.Client.PostAsync("/register", RegisterBody("konto8@example.pl", Password, "Konto8"))).ShouldSucceed();
    }

    /// <summary>
    /// Changes e-mail, name and password of one account while a second device is logged in, to show
    /// which sessions and credentials survive.
    /// </summary>
    [SkippableFact]
    public async Task ProfileAndPasswordChanges()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Zmienny");
        var other = await CreateAsync(server, "Zajety");
        // A second session of the same account, used below to see that the password change ends
        // it.
        var secondDevice = (await server.NewClient().PostAsync("/login", LoginBody(p.Email, Password))).Read("token")!;

        // Body takes values as ready JSON, so strings go through Quote first.
        var change = GameClient.Body(("email", GameClient.Quote("nowy@example.pl")), ("name", GameClient.Quote("Nowak")));
        (await p.Client.PostAsync("/profile", change, p.Token)).ShouldSucceed();
        var profile = await p.Client.GetAsync("/profile", p.Token);
        Assert.Equal(("nowy@example.pl", "Nowak"), (profile.Read("email"), profile.Read("name")));
        // The other account's e-mail in capitals: uniqueness ignores case here as it does at
        // registration, and the answer is again 400.
        var taken = GameClient.Body(("email", GameClient.Quote(other.Email.ToUpperInvariant())), ("name", GameClient.Quote("Nowak")));
        (await p.Client.PostAsync("/profile", taken, p.Token)).ShouldBeRefusedWith(400);

        // The accepted new password contains a quotation mark and a backslash. Logging in with the
        // same text afterwards shows that escaping and parsing leave it unchanged. A wrong old
        // password gives 403 and a new one that is too short 422.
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
            System.Text.Encoding.UTF8.GetBytes(GameClient.Body(("email", GameClient.Quote(p.Email)))), null, host: "inny-host.example");
        var unknown = await p.Client.PostAsync("/reset_password", GameClient.Body(("email", GameClient.Quote("nikt@example.pl"))));
        // Status and text must match exactly, otherwise the reply would reveal which e-mails have
        // an account.
        Assert.Equal((known.Status, known.Text), (unknown.Status, unknown.Text));

        // Two requests but one mail: the unknown address gets the same answer and nothing is sent.
        var mail = Assert.Single(server.OutboxLines("mail-outbox.log"));
        Assert.StartsWith(p.Email + "\t", mail);
        var link = mail.Split(' ').Single(w => w.StartsWith("https://"));
        // The link is built on the server's own base URL, not on the Host header sent above.
        Assert.StartsWith(server.Running.BaseUrl + "/reset/", link);

        // Opening the page only shows the form; the link still works for the post that follows.
        Assert.Contains("<form", (await p.Client.GetAsync(link)).Text);
        var done = await p.Client.PostFormAsync(link, new() { ["password"] = "Calkiem-Nowe-1" });
        Assert.True(done.IsSuccessStatusCode);
        // The second use gets 410 although the password itself is acceptable. The reset also ends
        // existing sessions, so the old token is refused next.
        Assert.Equal(410, (int)(await p.Client.PostFormAsync(link, new() { ["password"] = "Jeszcze-Inne-2" })).StatusCode);

        (await p.Client.GetAsync("/profile", p.Token)).ShouldBeRefusedWith(401);
        (await p.Client.PostAsync("/login", LoginBody(p.Email, "Calkiem-Nowe-1"))).ShouldSucceed();
    }

    /// <summary>
    /// Checks that requests are counted by what was typed and where they came from, before the
    /// server looks at accounts, links or passwords.
    /// </summary>
    [SkippableFact]
    public async Task ResetMailsAndLinkPagesAreCountedBeforeAnyWork()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Niepamietny");
        string Ask(string email) => GameClient.Body(("email", GameClient.Quote(email)));

        // Three mails an hour per typed e-mail; an unknown one is answered exactly alike.
        foreach (var (email, address) in new[] { (p.Email, "127.0.0.5"), ("nikogo@example.pl", "127.0.0.6") })
        {
            // Each e-mail has its own address, and four requests stay below the five allowed per
            // address, so the fourth can only be refused by the count per e-mail.
            var asker = server.NewClient(address);
            var answers = new List<string>();
            for (var i = 0; i < 4; i++)
                answers.Add(((int)(await asker.PostAsync("/reset_password", Ask(email))).Status).ToString());
            Assert.Equal(["200", "200", "200", "429"], answers);
        }
        // Three, not six: the unknown e-mail was counted like the known one but received no mail.
        Assert.Equal(3, server.OutboxLines("mail-outbox.log").Length);
        // Five requests an hour per address, whatever the e-mails.
        var other = server.NewClient("127.0.0.2");
        // Five different e-mails once each, so the sixth request is refused by the address count
        // alone.
        for (var i = 0; i < 5; i++)
            (await other.PostAsync("/reset_password", Ask($"ktos{i}@example.pl"))).ShouldSucceed();
        (await other.PostAsync("/reset_password", Ask("ktos9@example.pl"))).ShouldBeRefusedWith(429);

        // A bogus link is turned away before the new password is even looked at, and the page is counted per address.
        var link = server.OutboxLines("mail-outbox.log")[0].Split(' ').Single(w => w.StartsWith("https://"));
        var visitor = server.NewClient("127.0.0.3");
        // The password "x" is too short as well, so 410 rather than a complaint about it shows
        // that the link is checked first.
        Assert.Equal(410, (int)(await visitor.PostFormAsync(server.Running.BaseUrl + "/reset/nieistniejacy", new() { ["password"] = "x" })).StatusCode);
        // Together with the request above this makes twenty from one address. The next is refused
        // even with a real link, and so is merely opening the page.
        for (var i = 0; i < 19; i++)
            Assert.Equal(410, (int)(await visitor.PostFormAsync(server.Running.BaseUrl + $"/reset/zgadywany{i}", new() { ["password"] = "Calkiem-Nowe-1" })).StatusCode);
        Assert.Equal(429, (int)(await visitor.PostFormAsync(link, new() { ["password"] = "Calkiem-Nowe-1" })).StatusCode);
        Assert.Equal(429, (int)(await visitor.GetAsync(link)).Status);
        // A body that is no form is a plain refusal, not a fault.
        Assert.Equal(400, (int)(await server.Client.SendAsync(HttpMethod.Post, link, "{}"u8.ToArray(), null)).Status);
        // The same link still works from another address: neither the 429 answers nor the
        // malformed body used it up.
        Assert.True((await server.Client.PostFormAsync(link, new() { ["password"] = "Calkiem-Nowe-1" })).IsSuccessStatusCode);
    }

    [SkippableFact]
    public async Task SessionsExpireAndAreStoredOnlyAsHashes()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Sesyjny");
        // Creating the account already opened one session, so this login makes the second of the
        // two rows counted below.
        var again = (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).Read("token")!;
        Assert.NotEqual(p.Token, again);

        await using (var connection = await server.Database.OpenReadAsync())
        {
            var stored = (await connection.QueryAsync<string>("SELECT token_hash FROM sessions")).ToList();
            Assert.Equal(2, stored.Count);
            // The client's token must not be found among the stored values, so reading the table
            // yields nothing that can be sent as a token.
            Assert.DoesNotContain(p.Token, stored);
            var hash = await connection.ExecuteScalarAsync<string>("SELECT password_hash FROM users WHERE name = 'Sesyjny'");
            Assert.StartsWith("pbkdf2-sha512$1000$", hash);
        }

        // One second past the thirty days a session lives.
        server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        (await p.Client.GetAsync("/profile", p.Token)).ShouldBeRefusedWith(401);
        // Public pages take an expired session for none: the board without an own row, no refusal.
        var board = (await p.Client.GetAsync("/ranking?start=0&count=10&season=4", p.Token)).ShouldSucceed();
        Assert.Null(board.Read("you"));

        // Takes the cleaner from the running server's hosted services and calls it directly, so
        // the test does not depend on its schedule.
        var cleaner = server.Running.Services.GetServices<IHostedService>().OfType<Server.Storage.ExpiredRowsCleaner>().Single();
        await cleaner.CleanAsync();
        await using var after = await server.Database.OpenReadAsync();
        Assert.Equal(0, await after.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions"));
        // Creating the account also sent a phone code, which has expired by now and must be
        // removed with the sessions.
        Assert.Equal(0, await after.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sms_codes"));
    }

    /// <summary>
    /// Passes each kind of secret through the server first, because a search for something that was
    /// never sent would prove nothing.
    /// </summary>
    [SkippableFact]
    public async Task LogsCarryNoSecrets()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Dyskretny");
        (await p.Client.PostAsync("/login", LoginBody(p.Email, "zle-haslo-123"))).ShouldBeRefusedWith(401);
        await p.Client.PostAsync("/reset_password", GameClient.Body(("email", GameClient.Quote(p.Email))));
        var resetLink = server.OutboxLines("mail-outbox.log").Single().Split(' ').Single(w => w.StartsWith("https://"));
        // Opens the link so that its secret part has travelled in a request path, where request
        // logging could pick it up.
        await p.Client.GetAsync(resetLink);

        var log = server.Logs.AllText;
        // Proves that logging is being captured; with an empty log the checks below would pass for
        // no reason.
        Assert.Contains("logged in", log);
        var code = server.OutboxLines("sms-outbox.log").Single().Split(' ')[1];
        // The last path segment of the link is its secret part; searching for the whole address
        // would miss a log that holds only the path.
        foreach (var secret in new[] { Password, "zle-haslo-123", p.Token, code, resetLink.Split('/').Last() })
            Assert.DoesNotContain(secret, log);
    }
}

/// <summary>
/// Adds no tests of its own: it inherits the whole set and only picks the database.
/// </summary>
public sealed class AccountTestsOnSqlite() : AccountTests(Backend.Sqlite);
public sealed class AccountTestsOnPostgres() : AccountTests(Backend.Postgres);
