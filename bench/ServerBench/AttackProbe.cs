/*
 * Starts the service as a child process, plays several clients against it and prints one line per
 * measurement. The local helpers make clients, build request bodies, register accounts and read
 * the child's outbox logs, which is how codes and message counts are learnt without a real SMS or
 * mail. The steps run in order and share state: accounts made early are used again later, and the
 * buyer's token serves the payment, badge and malformed-body steps. Clients and the child are
 * released at the end even when a step throws.
 */
using System.Net;
using System.Text;

namespace ServerBench;

/// <summary>
/// A bounded set of abuse attempts against a fresh service in its own process, each printed with its
/// count: guesses that got a real answer, SMS sent on one ticket, energy minted, slow paths reached
/// without a limit, refusals that were faults. Every loop has a fixed length; all traffic stays on loopback.
/// </summary>
public static class AttackProbe
{
    /// <summary>
    /// Shared by the accounts that Unverified registers, so a later login with it is a correct one.
    /// </summary>
    private const string Password = "Haslo-1234";

    /// <summary>
    /// The iterations value goes to the child as its password rounds. A null db leaves out --db,
    /// which the heading prints as SQLite.
    /// </summary>
    public static async Task RunAsync(int iterations, string? db)
    {
        // The random name gives each run an empty data directory, so outbox lines from an earlier
        // run can't enter the counts.
        var dir = Path.Combine(Path.GetTempPath(), "server-probe", Guid.NewGuid().ToString("N"));
        // Development mode, so the payment page can be probed; a second, default start shows whether it is there without asking.
        var server = await ChildServer.StartAsync(dir, ["--iterations", iterations.ToString(), "--development", .. db is null ? Array.Empty<string>() : ["--db", db]]);
        var devices = new List<BenchHttp>();
        var nextAddress = 10;
        BenchHttp Device(int? address = null, bool cookies = true)
        {
            // The counter moves only when no address is given, because the right side of ?? is
            // evaluated only for null. Each client also goes into the list that the finally block
            // disposes.
            var device = new BenchHttp(server.BaseUrl, server.Sha256, source: IPAddress.Parse($"127.0.0.{address ?? nextAddress++}"), cookies: cookies);
            devices.Add(device);
            return device;
        }
        string Login(string email, string password) => $"{{\"email\" : {BenchHttp.Quote(email)},\"password\" : {BenchHttp.Quote(password)}}}";
        string Phone(string phone) => $"{{\"phone\" : \"{phone}\"}}";
        // Takes the newest line for the phone, since a number can be sent several codes, and
        // returns its second word: "500000001 1234" gives "1234". It throws if nothing was sent to
        // that phone, so /send_sms must have been answered first.
        string LastCode(string phone) => File.ReadAllLines(Path.Combine(dir, "sms-outbox.log")).Last(l => l.StartsWith(phone + " ")).Split(' ')[1];
        // A missing file counts as 0 lines, so a before-and-after difference also works when
        // nothing has been sent yet.
        int Lines(string file) => File.Exists(Path.Combine(dir, file)) ? File.ReadAllLines(Path.Combine(dir, file)).Length : 0;

        // Registers and logs in but stops before the SMS step. No token is passed between these
        // calls, so the device's cookie container has to carry the login; callers must go on using
        // the returned device.
        async Task<BenchHttp> Unverified(string email)
        {
            var device = Device();
            await device.PostAsync("/register", $"{{\"email\" : \"{email}\",\"password\" : \"{Password}\",\"name\" : \"{email[..email.IndexOf('@')]}\"}}");
            await device.PostAsync("/login", Login(email, Password));
            return device;
        }
        // Logs in a second time after /check_sms, and it is that answer's token which callers get.
        // The code is read from the outbox only after the send has been awaited.
        async Task<(BenchHttp Device, string Token)> Verified(string email, string phone)
        {
            var device = await Unverified(email);
            await device.PostAsync("/send_sms", Phone(phone));
            await device.PostAsync("/check_sms", $"{{\"phone\" : \"{phone}\",\"code\" : \"{LastCode(phone)}\"}}");
            return (device, BenchHttp.Read((await device.PostAsync("/login", Login(email, Password))).Text, "token")!);
        }
        void Report(string what, object value) => Console.WriteLine($"{what,-72} {value}");

        try
        {
            Console.WriteLine($"password rounds {iterations}; {(db is null ? "SQLite" : "PostgreSQL")}");
            var (_, _) = await Verified("cel@example.pl", "500000001");
            var (owner, ownerToken) = await Verified("wlasciciel@example.pl", "500000002");

            var guesser = Device(3);
            // All 40 requests are started before any is awaited, so they overlap at the service.
            // Only a 401 counts as a checked guess; another status, such as a 429, does not.
            var guesses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => guesser.PostAsync("/login", Login("cel@example.pl", "zgadywane" + i))));
            Report("40 parallel wrong passwords, one account: checked answers (limit 5)", guesses.Count(g => g.Status == 401));
            var sprayer = Device(4);
            // Each request names a different account from one address, so a limit per account
            // would not stop them and the count shows the one per address.
            var spray = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => sprayer.PostAsync("/login", Login($"konto{i}@example.pl", "zgadywane"))));
            Report("60 parallel wrong logins, one address: checked answers (limit 20)", spray.Count(g => g.Status == 401));

            var stranger = Device(5);
            // These run one after another, from an address other than the owner's. The login that
            // follows shows whether wrong guesses made elsewhere keep the owner out.
            for (var i = 0; i < 5; i++)
                await stranger.PostAsync("/login", Login("wlasciciel@example.pl", "zgadywane" + i));
            Report("owner's login after 5 wrong guesses from another address: status", (await owner.PostAsync("/login", Login("wlasciciel@example.pl", Password))).Status);

            var pump = await Unverified("pompa@example.pl");
            // Taken after the account is set up, so the codes sent to verified accounts above stay
            // out of the difference. The loop then asks for 600000000 to 600000034, a new number
            // each time.
            var sentBefore = Lines("sms-outbox.log");
            for (var i = 0; i < 35; i++)
                await pump.PostAsync("/send_sms", Phone($"6000000{i:00}"));
            Report("SMS sent on one login ticket, 35 asked for 35 numbers", Lines("sms-outbox.log") - sentBefore);
            var victim = await Unverified("ofiara@example.pl");
            // The two accounts have separate devices and addresses; the phone number is the only
            // thing their requests share.
            var blocker = await Unverified("blokada@example.pl");
            for (var i = 0; i < 5; i++)
                await blocker.PostAsync("/send_sms", Phone("700000001"));
            Report("owner's own SMS after another account's 5 sends to the phone: status", (await victim.PostAsync("/send_sms", Phone("700000001"))).Status);

            var (energy, energyToken) = await Verified("energia@example.pl", "500000003");
            var starts = 0;
            for (var round = 0; round < 20; round++)
            {
                // Starts races until one is refused, then the round asks for more energy. The cap
                // is tested after the request, so once starts is 500 a further accepted start ends
                // the loop uncounted, which keeps the whole step bounded.
                while ((await energy.PostAsync("/game_start", "{\"training\" : false}", energyToken)).Status == 200 && starts < 500)
                    starts++;
                await energy.PostAsync("/add-energy", "{\"energy\" : 5}", energyToken);
            }
            Report("ranked starts in one day with 20 calls of /add-energy (daily amount 5)", starts);

            var (buyer, buyerToken) = await Verified("kupiec@example.pl", "500000004");
            // The connection still goes to the service; only the Host header names another host.
            // Printing the first 30 characters of the link shows which host it was built from.
            var order = await buyer.PostAsync("/payu", "{\"price\" : \"499\",\"amount\" : \"10\"}", buyerToken, host: "inny-host.example:443");
            var link = BenchHttp.Read(order.Text, "redirectUrl");
            Report("/payu link with a forged Host header starts with", link is null ? $"no link ({order.Status})" : link[..Math.Min(link.Length, 30)]);
            if (link is not null)
            {
                // Only path and query are kept, so the request goes to the child whatever host the
                // link names.
                var path = new Uri(link).PathAndQuery;
                var anonymous = Device(cookies: false);
                // No cookies and no token, so the link itself is all that identifies the order.
                // The empty array sends a body of zero bytes with the form content type, where
                // null would send no content at all.
                var paid = await anonymous.SendAsync(HttpMethod.Post, path, [], null, contentType: "application/x-www-form-urlencoded");
                Report("payment page POST with no session: status", paid.Status);
            }
            Report("energy bought after it", BenchHttp.Read((await buyer.GetAsync("/profile", buyerToken)).Text, "energy_buy") ?? "?");
            // The second link is made under a token of its own. That session is logged out before
            // the link is posted, while buyerToken is kept for the profile read and the steps
            // after it.
            var secondSession = BenchHttp.Read((await buyer.PostAsync("/login", Login("kupiec@example.pl", Password))).Text, "token")!;
            var lateLink = BenchHttp.Read((await buyer.PostAsync("/payu", "{\"price\" : \"499\",\"amount\" : \"10\"}", secondSession)).Text, "redirectUrl");
            await buyer.PostAsync("/logout", null, secondSession);
            if (lateLink is not null)
                Report("payment page POST after the paying session logged out: status",
                    (await Device(cookies: false).SendAsync(HttpMethod.Post, new Uri(lateLink).PathAndQuery, [], null, contentType: "application/x-www-form-urlencoded")).Status);
            Report("energy bought after it", BenchHttp.Read((await buyer.GetAsync("/profile", buyerToken)).Text, "energy_buy") ?? "?");
            // A separate directory and a child without --development, since the main child was
            // started with it. The block ends this child before its directory is deleted.
            var plainDir = dir + "-plain";
            await using (var plain = await ChildServer.StartAsync(plainDir, ["--iterations", "1000"]))
            {
                using var probe = new BenchHttp(plain.BaseUrl, plain.Sha256);
                var page = await probe.GetAsync("/pay/anything");
                Report("payment page on a start without development mode: served", page.Text.Contains("<html"));
            }
            try { Directory.Delete(plainDir, recursive: true); } catch (IOException) { }

            var race = BenchHttp.Read((await buyer.PostAsync("/game_start", "{\"training\" : false}", buyerToken)).Text, "id");
            var badges = 0;
            // Each token is the SHA-1 of signing text, race id and n joined without separators:
            // race 12 and n 7 end in "127". The body's value stays "1"; only the hash changes from
            // call to call.
            for (var n = 1; n <= 50; n++)
                if ((await buyer.PostAsync("/collect", $"{{\"type\" : \"badge\",\"value\" : \"1\",\"token\" : \"{BenchHttp.Sha1(Server.Hosting.ServerSettings.DefaultSigningText + race + n)}\"}}", buyerToken)).Status == 200)
                    badges++;
            Report("self-signed badge counts 1..50 of one race accepted (the track has 30 spots)", badges);

            var resetter = Device(6);
            var resetWatch = System.Diagnostics.Stopwatch.StartNew();
            var resets = new List<int>();
            // Sent one at a time, so the stopwatch adds up 30 full round trips.
            for (var i = 0; i < 30; i++)
                resets.Add((await resetter.SendAsync(HttpMethod.Post, $"/reset/bogus{i}", Encoding.UTF8.GetBytes("password=Calkiem-Nowe-1"), null,
                    contentType: "application/x-www-form-urlencoded")).Status);
            Report("30 POST /reset/<bogus>: refused by a limit", resets.Count(s => s == 429));
            Report("  their total time, ms", (int)resetWatch.Elapsed.TotalMilliseconds);
            var mailsBefore = Lines("mail-outbox.log");
            for (var i = 0; i < 30; i++)
                await resetter.PostAsync("/reset_password", "{\"email\" : \"wlasciciel@example.pl\"}");
            Report("mails sent for 30 calls of /reset_password", Lines("mail-outbox.log") - mailsBefore);

            (string Path, string Body)[] posts =
            [
                ("/register", "{\"email\" : \"\\ud800@x.pl\",\"password\" : \"P\",\"name\" : \"N\"}"),
                ("/login", "{\"email\" : \"\\ud800\",\"password\" : \"P\"}"),
                ("/send_sms", "{\"phone\" : \"\\udc00\"}"),
                ("/check_sms", "{\"phone\" : \"\\ud800\",\"code\" : \"1\"}"),
                ("/reset_password", "{\"email\" : \"\\ud800\"}"),
                ("/profile", "{\"email\" : \"\\ud800\",\"name\" : \"N\"}"),
                ("/password", "{\"password\" : \"\\ud800\",\"new-password\" : \"x\"}"),
                ("/game_start", "{\"training\" : false,\"x\" : \"\\ud800\"}"),
                ("/game_end", "{\"game_id\" : 1,\"time\" : 1,\"token\" : \"\\ud800\"}"),
                ("/collect", "{\"type\" : \"\\ud800\",\"value\" : \"1\",\"token\" : \"x\"}"),
                ("/add-energy", "{\"energy\" : 1,\"x\" : \"\\ud800\"}"),
                ("/payu", "{\"price\" : \"\\ud800\",\"amount\" : \"10\"}"),
            ];
            var faults = 0;
            var traces = 0;
            var malformed = Device(7);
            foreach (var (path, body) in posts)
                foreach (var bytes in new[] { Encoding.UTF8.GetBytes(body), Encoding.UTF8.GetBytes(body.Replace("\\ud800", "\u00ff").Replace("\\udc00", "\u00ff")).Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray() })
                {
                    var answer = await malformed.SendAsync(HttpMethod.Post, path, bytes, buyerToken);
                    faults += answer.Status >= 500 ? 1 : 0;
                    // Lines of a .NET stack trace begin with three spaces and "at", which is what
                    // this looks for.
                    traces += answer.Text.Contains("   at ") ? 1 : 0;
                }
            Report("12 POST paths x {lone surrogate, invalid UTF-8}: 500 answers", faults);
            Report("  answers with a stack trace", traces);

            // The token is used again right after its own logout, so the status shows how the
            // ranking treats an ended session.
            await owner.PostAsync("/logout", null, ownerToken);
            Report("season ranking with a logged-out X-Auth: status", (await owner.GetAsync($"/ranking?start=0&count=10&season={Seeder.Season}", ownerToken)).Status);
        }
        finally
        {
            // Clients go first, then the child, and the directory last, because the child keeps
            // its data there while it runs. A failed delete with an IOException only leaves files
            // in the temp folder.
            foreach (var device in devices)
                device.Dispose();
            await server.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
