/*
 * Chooses a mode by the first argument: serve, load and attack hand over to their own classes and
 * return, and anything else falls through to the race-end benchmark. That one calls the local
 * RunAsync for each database kind and size, which starts an embedded server, seeds it, opens races
 * untimed, moves the clock, then times the race-end flows and after them the ranking pages. Worker
 * w always uses tokens[w] and writes to slot w of the arrays, so these need no lock; only
 * pathTimes is shared between workers. Cleanup sits in a finally block, so a failed request still
 * removes the schema and folder.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Server.Hosting;
using Server.Storage;
using ServerBench;

// Seeds players with season results, then measures on loopback HTTPS:
//   the race-end flow: POST /game_end and the three GET /ranking_game* the game sends after it;
//   a season ranking page with the caller's own row: GET /ranking?start=0&count=10&season=3.
// Usage: dotnet run -c Release --project bench/ServerBench [-- --sizes 10000,100000 --flows 2000 --pages 5000 --workers 16]
// Other modes:
//   load [--clients 32 --seconds 60 --postgres]  every path the game uses under many clients: p50, p99, the service's memory
//   attack [--iterations 210000]                 bounded abuse attempts with their counts (guesses, SMS, energy, faults)
// PostgreSQL runs too when TEST_POSTGRES holds a connection string.

switch (args.FirstOrDefault())
{
    case "serve":
        return await ChildServer.ServeAsync(args);
    case "load":
        // PostgreSQL is used only when TEST_POSTGRES is not empty and --postgres is given;
        // otherwise null goes in and the run is on SQLite.
        await LoadBench.RunAsync(int.Parse(Arg("--clients", "32")), TimeSpan.FromSeconds(int.Parse(Arg("--seconds", "60"))), Environment.GetEnvironmentVariable("TEST_POSTGRES") is { Length: > 0 } pg && args.Contains("--postgres") ? pg : null);
        return 0;
    case "attack":
        await AttackProbe.RunAsync(int.Parse(Arg("--iterations", "210000")), null);
        return 0;
}

var sizes = Arg("--sizes", "10000,100000").Split(',').Select(int.Parse).ToArray();
var flows = int.Parse(Arg("--flows", "2000"));
var pages = int.Parse(Arg("--pages", "5000"));
// This number also sets how many sessions are seeded and how many connections the client may open,
// and flows and pages are divided by it.
var workers = int.Parse(Arg("--workers", "16"));
var postgres = Environment.GetEnvironmentVariable("TEST_POSTGRES");

Console.WriteLine($"workers {workers}, {flows} race-end flows and {pages} ranking pages per run; {Environment.ProcessorCount} cores");
Console.WriteLine($"{"database",-10} {"users",8} | {"measure",-34} {"per s",9} {"p50 ms",8} {"p99 ms",8}");
foreach (var kind in postgres is null ? [DbKind.Sqlite] : new[] { DbKind.Sqlite, DbKind.Postgres })
    foreach (var size in sizes)
        await RunAsync(kind, size);
return 0;

// Returns the argument that follows the name, so "--flows 500" gives "500". A name that is absent,
// or that stands last with nothing after it, gives the fallback.
string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

async Task RunAsync(DbKind kind, int users)
{
    var dir = Path.Combine(Path.GetTempPath(), "server-bench", Guid.NewGuid().ToString("N"));
    string? schema = null;
    string? connection = null;
    if (kind == DbKind.Postgres)
    {
        schema = "bench_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync();
        connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 64 }.ToString();
    }

    // The server and the seeder take their time from this one clock, so seeded timestamps and
    // session expiries agree with what the server sees as now.
    var clock = new ShiftedClock();
    var server = await EmbeddedServer.StartAsync(new ServerStartOptions
    {
        DataDir = dir,
        Db = connection,
        Clock = clock,
        // Made-up times: counted as reported, so the figures stay those of the ranked write.
        VerifyResults = false,
        ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(),
    });
    try
    {
        var tokens = await Seeder.SeedAsync(server.Services.GetRequiredService<Database>(), users, workers, clock.GetUtcNow().ToUnixTimeMilliseconds());
        using var http = PinnedClient(server.CertificateSha256, workers);
        var baseUrl = server.BaseUrl;

        // Races are started up front (not measured), then the clock moves on so every reported time is plausible.
        var perWorker = flows / workers;
        // One list per worker, filled by that worker alone. The ids stay in the same slot because
        // each race must be ended with the session that started it.
        var races = new List<string>[workers];
        await Parallel.ForAsync(0, workers, async (w, _) =>
        {
            races[w] = [];
            // The five extra races feed the warm-up flows: 2000 flows on 16 workers make 125 + 5 =
            // 130 races each, 2080 in all.
            for (var i = 0; i < perWorker + 5; i++)
                races[w].Add(ReadId(await SendAsync(http, HttpMethod.Post, baseUrl + "/game_start", "{\"training\" : false}", tokens[w])));
        });
        // Must come after the last race start and before the first end: reported times reach
        // almost 200 seconds, and ten minutes cover them.
        clock.Advance(TimeSpan.FromMinutes(10));

        var flowTimes = new List<double>[workers];
        var requestTimes = new List<double>[workers];
        var pathTimes = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentBag<double>>();
        var totalWatch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (w, _) =>
        {
            flowTimes[w] = [];
            requestTimes[w] = [];
            // Seeding with the worker's number makes each run report the same race times.
            var random = new Random(w);
            for (var i = 0; i < races[w].Count; i++)
            {
                var id = races[w][i];
                // The signature is the lower-case hex SHA-1 of the signing text followed by the
                // id, exactly as the id stands in the body.
                var token = Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(ServerSettings.DefaultSigningText + id)));
                var body = $"{{\"game_id\" : {id},\"time\" : {random.Next(40_000, 200_000)},\"token\" : \"{token}\"}}";
                // Spans all four requests, which run one after another as the later ones ask about
                // the race just ended.
                var flow = Stopwatch.StartNew();
                var end = await TimedAsync(http, HttpMethod.Post, baseUrl + "/game_end", body, tokens[w]);
                requestTimes[w].Add(end);
                pathTimes.GetOrAdd("  /game_end", _ => []).Add(end);
                foreach (var board in new[] { "ranking_game", "ranking_game_count", "ranking_game_badge" })
                {
                    var t = await TimedAsync(http, HttpMethod.Get, $"{baseUrl}/{board}?count=8&start=0&season={Seeder.Season}&game_id={id}", null, tokens[w]);
                    requestTimes[w].Add(t);
                    pathTimes.GetOrAdd("  /" + board, _ => []).Add(t);
                }
                // Only the flow times leave the warm-up out. With the default counts that is 2000
                // flow times beside 8320 single request times, which include it.
                if (i >= 5) // the first flows of each worker warm up
                    flowTimes[w].Add(flow.Elapsed.TotalMilliseconds);
            }
        });
        // Read before any report, so that sorting and printing do not count as load time.
        var flowSeconds = totalWatch.Elapsed.TotalSeconds;
        Report(kind, users, "race-end flow (4 requests)", flowTimes.SelectMany(x => x).ToList(), flowTimes.Sum(x => x.Count) / flowSeconds);
        Report(kind, users, "  its single requests", requestTimes.SelectMany(x => x).ToList(), requestTimes.Sum(x => x.Count) / flowSeconds);
        foreach (var (path, times) in pathTimes.OrderBy(p => p.Key))
            Report(kind, users, path, times.ToList(), times.Count / flowSeconds);

        var pageTimes = new List<double>[workers];
        totalWatch.Restart();
        await Parallel.ForAsync(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (w, _) =>
        {
            pageTimes[w] = [];
            // Integer division drops the remainder: 5000 pages on 16 workers are 312 each, 4992 in
            // all.
            for (var i = 0; i < pages / workers; i++)
                pageTimes[w].Add(await TimedAsync(http, HttpMethod.Get, $"{baseUrl}/ranking?start=0&count=10&season={Seeder.Season}", null, tokens[w]));
        });
        Report(kind, users, "season ranking page with \"you\"", pageTimes.SelectMany(x => x).ToList(), pageTimes.Sum(x => x.Count) / totalWatch.Elapsed.TotalSeconds);
    }
    finally
    {
        await server.StopAsync();
        if (schema is not null)
        {
            // The embedded server ran in this process, so its idle connections sit in the same
            // static pools; they are closed before the schema they were bound to is dropped.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(postgres);
            await admin.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
        }
        Directory.Delete(dir, recursive: true);
    }
}

static void Report(DbKind kind, int users, string what, List<double> ms, double perSecond)
{
    // Sorts the caller's list in place, which is why the callers pass fresh copies. The list must
    // hold at least one value, as an empty one has no index to read.
    ms.Sort();
    double At(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
    Console.WriteLine($"{kind,-10} {users,8} | {what,-34} {perSecond,9:0} {At(0.50),8:0.00} {At(0.99),8:0.00}");
}

static HttpClient PinnedClient(string sha256, int connections)
{
    var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false };
    // A certificate is accepted when normal validation finds no error, or when its SHA-256
    // fingerprint equals the expected one regardless of letter case. Any other ends the handshake.
    handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
        errors == SslPolicyErrors.None || (cert is not null && cert.GetCertHashString(HashAlgorithmName.SHA256).Equals(sha256, StringComparison.OrdinalIgnoreCase));
    return new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(2) };
}

static async Task<string> SendAsync(HttpClient http, HttpMethod method, string url, string? body, string token)
{
    using var message = new HttpRequestMessage(method, url);
    if (body is not null)
        message.Content = new StringContent(body, Encoding.UTF8, "application/json");
    message.Headers.Add("X-Auth", token);
    using var response = await http.SendAsync(message);
    // The body is read before the status is checked, because the exception quotes it. Throwing on
    // a non-2xx status stops the run, so a quick refusal never enters the figures as a fast
    // request.
    var text = await response.Content.ReadAsStringAsync();
    if (!response.IsSuccessStatusCode)
        throw new InvalidOperationException($"{method} {url}: {(int)response.StatusCode} {text}");
    return text;
}

// The time covers building the message, sending it and reading the whole body as text.
static async Task<double> TimedAsync(HttpClient http, HttpMethod method, string url, string? body, string token)
{
    var watch = Stopwatch.StartNew();
    await SendAsync(http, method, url, body, token);
    return watch.Elapsed.TotalMilliseconds;
}

// Returns the value as written in the JSON, so {"id" : 57} gives 57, ready to be put into a body,
// a URL or the signed text without conversion.
static string ReadId(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("id").GetRawText();
