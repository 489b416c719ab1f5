/*
 * Sends hostile requests to a real test service and checks that they are turned away cleanly, on
 * SQLite and on PostgreSQL. Each test starts its own server through TestServer, makes a confirmed
 * player through Players where it needs one, then sends bad input to the paths and judges the
 * Reply. The abstract class holds the tests and takes the backend as a constructor argument; the
 * sealed classes at the end only supply it. Three of the tests finish with ordinary requests,
 * which show that the service still works after the abuse.
 */
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

/// <summary>Hostile input on every path: missing sessions, SQL metacharacters, huge texts and bodies.</summary>
public abstract class AttackTests(Backend backend)
{
    /// <summary>
    /// Failure messages name a text by its index here. Only the first (11 characters) and the
    /// fourth (13) are also tried as nicks further down; the others are longer than 20 characters
    /// or hold control characters.
    /// </summary>
    private static readonly string[] HostileTexts =
    [
        "' OR '1'='1",
        "x'); DROP TABLE users; --",
        "\"; DELETE FROM sessions; --",
        "Robert'); --\\",
        new string('ł', 5000),
        "\u0000\u0001\u001f",
    ];

    [SkippableFact]
    public async Task EveryAuthenticatedPathRefusesMissingUnknownAndRevokedTokens()
    {
        await using var server = await TestServer.StartAsync(backend);
        // Logging this player out at once turns p.Token into a token that was valid and is now
        // revoked.
        var p = await CreateAsync(server, "Wylogowany");
        (await p.Client.PostAsync("/logout", null, p.Token)).ShouldSucceed();

        (HttpMethod Method, string Path, string? Body)[] paths =
        [
            (HttpMethod.Post, "/logout", null),
            (HttpMethod.Get, "/profile", null),
            (HttpMethod.Post, "/profile", GameClient.Body(("email", "\"a@b.pl\""), ("name", "\"Abc\""))),
            (HttpMethod.Post, "/password", GameClient.Body(("password", "\"x\""), ("new-password", "\"Haslo-9999\""))),
            (HttpMethod.Get, "/user_rank", null),
            (HttpMethod.Get, "/season_end_info", null),
            (HttpMethod.Get, "/can_play", null),
            (HttpMethod.Post, "/game_start", StartBody(false)),
            (HttpMethod.Post, "/game_end", EndBody("1", 60_000, TestServer.RaceToken("1"))),
            (HttpMethod.Post, "/collect", BadgeBody(TestServer.BadgeToken("1", 1))),
            (HttpMethod.Post, "/add-energy", "{\"energy\" : 1}"),
            (HttpMethod.Post, "/payu", "{\"price\" : \"499\",\"amount\" : \"10\"}"),
            (HttpMethod.Get, "/training_rank?game_id=1", null),
            (HttpMethod.Get, "/ranking_game?count=8&start=0&season=3&game_id=1", null),
            (HttpMethod.Get, "/ranking_game_count?count=8&start=0&season=3&game_id=1", null),
            (HttpMethod.Get, "/ranking_game_badge?count=8&start=0&season=3&game_id=1", null),
        ];
        // Null sends no X-Auth header at all, while the empty string sends the header with an
        // empty value. With 5 tokens and 16 paths this makes 80 requests.
        foreach (var token in new string?[] { null, "", "nie-ma-takiego", p.Token, new string('A', 5000) })
            foreach (var (method, path, body) in paths)
            {
                var reply = await p.Client.SendAsync(method, path, body is null ? null : System.Text.Encoding.UTF8.GetBytes(body), token);
                // IsRefusal has to come first, because ErrorCode throws when the reply has no
                // error object. The token is cut to 10 characters so that the 5000-character one
                // doesn't swamp the message.
                Assert.True(reply.IsRefusal && reply.ErrorCode == 401, $"{method} {path} with token '{token?[..Math.Min(10, token.Length)]}': {reply.Text}");
            }
    }

    [SkippableFact]
    public async Task HostileTextsInEveryFieldAreRefusedOrStoredVerbatim()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Tarcza");
        var q = GameClient.Quote;
        foreach (var text in HostileTexts)
        {
            // The position of a reply is the field number in the failure message: 0 is the first
            // /register, 12 is /training_rank. The registrations use fresh clients, so their
            // cookies stay out of the player's jar.
            var replies = new List<Reply>
            {
                await server.NewClient().PostAsync("/register", RegisterBody(text, Password, "Gracz")),
                await server.NewClient().PostAsync("/register", RegisterBody("n@example.pl", text, text)),
                await p.Client.PostAsync("/login", LoginBody(text, text)),
                await p.Client.PostAsync("/send_sms", PhoneBody(text)),
                await p.Client.PostAsync("/check_sms", CheckBody(text, text)),
                await p.Client.PostAsync("/reset_password", GameClient.Body(("email", q(text)))),
                await p.Client.PostAsync("/profile", GameClient.Body(("email", q(text)), ("name", q("Tarcza"))), p.Token),
                await p.Client.PostAsync("/password", GameClient.Body(("password", q(text)), ("new-password", q(text))), p.Token),
                await p.Client.PostAsync("/collect", GameClient.Body(("type", q(text)), ("value", q(text)), ("token", q(text))), p.Token),
                await p.Client.PostAsync("/game_end", GameClient.Body(("game_id", q(text)), ("time", q(text)), ("token", q(text))), p.Token),
                await p.Client.PostAsync("/payu", GameClient.Body(("price", q(text)), ("amount", q(text))), p.Token),
                await p.Client.GetAsync("/ranking?start=0&count=10&season=" + Uri.EscapeDataString(text)),
                await p.Client.GetAsync("/training_rank?game_id=" + Uri.EscapeDataString(text), p.Token),
            };
            // A reply passes as a JSON refusal, as the bare ok body, or with status 414. The last
            // is for the 5000-letter text in a query: each ł is two UTF-8 bytes, escaped as
            // %C5%82, so the text grows to 30,000 characters.
            for (var i = 0; i < replies.Count; i++)
                // A request line past the web server's 8 KB limit is cut off before it reaches us: bare 414.
                Assert.True(replies[i].IsRefusal || replies[i].Text == "{\"status\":\"ok\"}" || (int)replies[i].Status == 414,
                    $"field {i} with {Array.IndexOf(HostileTexts, text)}: {Uri.EscapeDataString(replies[i].Text)}");
            // A refusal object could arrive with a 5xx status and still pass the check above, so
            // server errors are ruled out separately.
            Assert.True(replies.All(r => (int)r.Status < 500), string.Join('\n', replies.Select(r => r.Text)));

            // A nick full of quotes is a valid nick: it is stored and shown exactly as typed.
            var nick = text.Length <= 20 && !text.Any(char.IsControl) && text.Length >= 3 ? text : null;
            // The post repeats p.Email beside the new nick, so the login by p.Email after the loop
            // still finds the player.
            if (nick is not null)
            {
                (await p.Client.PostAsync("/profile", GameClient.Body(("email", q(p.Email)), ("name", q(nick))), p.Token)).ShouldSucceed();
                // Parsing the reply undoes the JSON escaping, so the comparison is with the typed
                // text, quotes and backslash included.
                Assert.Equal(nick, (await p.Client.GetAsync("/profile", p.Token)).Read("name"));
            }
        }
        // The tables are all still there and the player still logs in.
        (await p.Client.PostAsync("/login", LoginBody(p.Email, Password))).ShouldSucceed();
        Assert.Equal(4, (await p.Client.GetAsync("/get_seasons")).Json!.AsArray().Count);
    }

    [SkippableFact]
    public async Task MalformedBodiesOnEveryPostPathAreClearRefusalsNotFaults()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Staranny");
        // These are posted with a valid token, so that a path which needs a session can't refuse
        // with 401 before it looks at the body.
        string[] paths = ["/register", "/login", "/send_sms", "/check_sms", "/reset_password", "/profile", "/password",
                          "/game_start", "/game_end", "/collect", "/add-energy", "/payu"];
        // Raw bytes are needed, since encoding a C# string as UTF-8 replaces a lone surrogate and
        // can't yield invalid sequences. 0xC3 opens a two-byte sequence, but 0x28 is no
        // continuation byte; 0xED 0xA0 0x80 would decode to U+D800; 0xFF occurs nowhere in UTF-8.
        byte[][] bodies =
        [
            [.. "{\"email\" : \"\\ud800\"}"u8],                       // an escaped lone surrogate
            [.. "{\"training\" : true,\"x\" : \"a\\udc00b\"}"u8],   // one in a member nobody reads
            [.. "{\"email\" : \""u8, 0xC3, 0x28, .. "\"}"u8],           // invalid UTF-8
            [.. "{\"email\" : \""u8, 0xED, 0xA0, 0x80, .. "\"}"u8],     // a surrogate written as UTF-8
            [.. "{\""u8, 0xFF, .. "\" : 1}"u8],                           // in a member name
            [.. "{\"email\" : "u8],                                     // cut short
            [.. "[\"email\"]"u8],                                       // not an object
        ];
        foreach (var path in paths)
            foreach (var body in bodies)
            {
                var reply = await p.Client.SendAsync(HttpMethod.Post, path, body, p.Token);
                // 400 is kept for an e-mail already in use; unreadable input is 422 like any broken rule.
                Assert.True(reply.IsRefusal && reply.ErrorCode == 422 && (int)reply.Status == 422,
                    $"{path} with {Convert.ToHexString(body)}: {(int)reply.Status} {reply.Text}");
            }
        // LogSink starts an entry with the level name and a space, so these prefixes test the
        // level, not words inside a message. A fault that was logged behind a clean 422 is caught
        // here.
        Assert.DoesNotContain(server.Logs.Lines, line => line.StartsWith("Error ") || line.StartsWith("Critical "));
        (await p.Client.GetAsync("/profile", p.Token)).ShouldSucceed();
    }

    [SkippableFact]
    public async Task OversizedBodiesAreRefusedWith413()
    {
        await using var server = await TestServer.StartAsync(backend);
        // Well-formed JSON of 20,014 bytes, so a 413 can only come from its size.
        var huge = "{\"email\" : \"" + new string('a', 20_000) + "\"}";
        (await server.Client.PostAsync("/register", huge)).ShouldBeRefusedWith(413);
        (await server.Client.PostAsync("/login", huge)).ShouldBeRefusedWith(413);
        var megabytes = new byte[3 * 1024 * 1024];
        Array.Fill(megabytes, (byte)' ');
        // The service may answer before the upload ends and close the connection: either way it is turned away.
        try
        {
            var reply = await server.Client.SendAsync(HttpMethod.Post, "/login", megabytes, null);
            // Only a failed connection is caught below, so a reply with another status still fails
            // the test.
            Assert.Equal(413, (int)reply.Status);
        }
        catch (HttpRequestException) { }
        (await server.Client.GetAsync("/health")).ShouldSucceed();
    }
}

/// <summary>
/// xUnit doesn't run an abstract class, so the inherited tests run through these two. The
/// PostgreSQL set is skipped when TEST_POSTGRES is missing, which is why the tests are
/// SkippableFact.
/// </summary>
public sealed class AttackTestsOnSqlite() : AttackTests(Backend.Sqlite);
public sealed class AttackTestsOnPostgres() : AttackTests(Backend.Postgres);
