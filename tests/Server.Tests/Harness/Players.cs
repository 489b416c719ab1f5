/*
 * Builds request bodies in the game's layout and drives players through the service for the tests.
 * CreateAsync must follow the order register, login, SMS code, login, because only the login after
 * the phone check is expected to bring a token. RaceAsync then uses that token, and the fake
 * clock, to finish a ranked race.
 */
namespace Server.Tests.Harness;

/// <summary>Walks a player through the account flow of the game: register, log in, confirm the phone by SMS, log in again.</summary>
public static class Players
{
    public const string Password = "Haslo-1234";

    public sealed record Player(string Email, string Nick, string Phone, string Token, GameClient Client);

    public static string RegisterBody(string email, string password, string name) =>
        GameClient.Body(("email", GameClient.Quote(email)), ("password", GameClient.Quote(password)), ("name", GameClient.Quote(name)));

    public static string LoginBody(string email, string password) =>
        GameClient.Body(("email", GameClient.Quote(email)), ("password", GameClient.Quote(password)));

    public static string PhoneBody(string phone) => GameClient.Body(("phone", GameClient.Quote(phone)));

    public static string CheckBody(string phone, string code) =>
        GameClient.Body(("phone", GameClient.Quote(phone)), ("code", GameClient.Quote(code)));

    /// <summary>The newest code the outbox holds for a phone.</summary>
    public static string LastCode(TestServer server, string phone) =>
        server.OutboxLines("sms-outbox.log").Last(l => l.StartsWith(phone + " ")).Split(' ')[1];

    public static async Task<Player> CreateAsync(TestServer server, string nick, string? phone = null, GameClient? client = null)
    {
        client ??= server.NewClient();
        phone ??= Random.Shared.Next(100_000_000, 999_999_999).ToString();
        // The address is derived from the nick, so on one server each player needs a different
        // nick, also when only the case differs.
        var email = $"{nick.ToLowerInvariant()}@example.pl";
        (await client.PostAsync("/register", RegisterBody(email, Password, nick))).ShouldSucceed();
        // This login isn't wasted: it checks that need_verify is set, and the same client then
        // goes on to the SMS steps.
        var first = (await client.PostAsync("/login", LoginBody(email, Password))).ShouldSucceed();
        Assert.Equal("True", first.Read("need_verify"));
        (await client.PostAsync("/send_sms", PhoneBody(phone))).ShouldSucceed();
        var check = (await client.PostAsync("/check_sms", CheckBody(phone, LastCode(server, phone)))).ShouldSucceed();
        Assert.Equal("True", check.Read("confirmed"));
        var login = (await client.PostAsync("/login", LoginBody(email, Password))).ShouldSucceed();
        return new Player(email, nick, phone, login.Read("token")!, client);
    }

    public static string StartBody(bool training) => $"{{\"training\" : {(training ? "true" : "false")}}}";

    /// <summary>
    /// The race id goes in unquoted, as a JSON number. A null token leaves the member out
    /// altogether instead of sending null.
    /// </summary>
    public static string EndBody(string raceId, int timeMs, string? token) => token is null
        ? GameClient.Body(("game_id", raceId), ("time", timeMs.ToString()))
        : GameClient.Body(("game_id", raceId), ("time", timeMs.ToString()), ("token", GameClient.Quote(token)));

    public static string BadgeBody(string token) =>
        GameClient.Body(("type", GameClient.Quote("badge")), ("value", GameClient.Quote("1")), ("token", GameClient.Quote(token)));

    /// <summary>Starts a ranked race, lets the clock run and reports a signed result.</summary>
    public static async Task<string> RaceAsync(TestServer server, Player p, int timeMs)
    {
        var raceId = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed().Read("id")!;
        // Runs the clock 2 s past the reported time: for 61,000 ms it moves 63 s.
        server.Clock.Advance(TimeSpan.FromMilliseconds(timeMs + 2_000));
        (await p.Client.PostAsync("/game_end", EndBody(raceId, timeMs, TestServer.RaceToken(raceId)), p.Token)).ShouldSucceed();
        return raceId;
    }
}
