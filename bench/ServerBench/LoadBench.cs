/*
 * Starts the service as a child process, lets the given number of clients repeat one chain of
 * requests until the time is up, then prints latencies per path, memory and unexpected answers.
 * Each client loop owns one BenchHttp and passes its requests to the local function Timed, which
 * files the duration under the path's name. Requests build on earlier answers: the login's token
 * goes along with later calls, and the id from /game_start goes into the bodies and signatures of
 * that race. The loops share only two concurrent dictionaries and the visit counter. On PostgreSQL
 * the schema must exist before the child starts, and is dropped after the child has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace ServerBench;

/// <summary>
/// Many game clients at once for a fixed time, each walking the paths the game uses in a visit
/// (log in, profile and places, energy, a ranked race with badges and its boards, a training race,
/// season boards, pictures, a payment order, log out). Prints the p50 and p99 of every path and the service's memory.
/// The service runs in its own process with 1,000 password rounds, so logins measure the service
/// rather than the hash (which costs the same with any amount of load per core).
/// </summary>
public static class LoadBench
{
    private const string Password = "bench-password";

    public static async Task RunAsync(int clients, TimeSpan duration, string? db)
    {
        var dir = Path.Combine(Path.GetTempPath(), "server-bench", Guid.NewGuid().ToString("N"));
        // PostgreSQL: a schema of its own for each run, dropped afterwards.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        // Keeps the connection string as it was given, because db is replaced below by one bound
        // to the run's schema; the final DROP SCHEMA connects with this one. Null skips both
        // schema steps.
        var admin = db;
        if (admin is not null)
        {
            await using (var connection = new Npgsql.NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection).ExecuteNonQueryAsync();
            }
            db = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 64 }.ToString();
        }
        // The seed count is never below 1000 nor below the client count, so each client finds its
        // own player: 32 clients give 1000 players, 1500 clients give 1500.
        var server = await ChildServer.StartAsync(dir, ["--iterations", "1000", "--min-race-ms", "1000", "--development", "--seed", Math.Max(clients, 1000).ToString(),
            .. db is null ? Array.Empty<string>() : ["--db", db]]);
        var idle = server.Memory();
        var times = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        var failures = new ConcurrentDictionary<string, int>();
        var visits = 0;
        var until = Stopwatch.StartNew();

        // The request is already running when it arrives here, so the time comes from answer.Ms
        // and is not measured in this function. Refused requests are timed too. With
        // refusalExpected a 4xx passes, but a 500 is still counted, under a key such as "POST
        // /payu 500".
        async Task<BenchHttp.Answer> Timed(string name, Task<BenchHttp.Answer> request, bool refusalExpected = false)
        {
            var answer = await request;
            times.GetOrAdd(name, _ => []).Add(answer.Ms);
            if (answer.Status >= 500 || (!refusalExpected && answer.Status != 200))
                failures.AddOrUpdate($"{name} {answer.Status}", 1, (_, n) => n + 1);
            return answer;
        }

        // The degree of parallelism must be set: by default ForAsync runs only as many bodies at
        // once as there are cores, and clients beyond that would start when the time is already
        // up.
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (c, _) =>
        {
            // Seeded players are gracz1..N; each client plays as its own, from its own loopback address like a device of its own.
            var email = $"gracz{c + 1}@bench.pl";
            using var http = new BenchHttp(server.BaseUrl, server.Sha256, connections: 1, source: System.Net.IPAddress.Parse($"127.0.{1 + c / 200}.{10 + c % 200}"));
            // The time is checked only between visits, so a visit begun just before the end is
            // still walked to its logout.
            while (until.Elapsed < duration)
            {
                var login = await Timed("POST /login", http.PostAsync("/login", $"{{\"email\" : {BenchHttp.Quote(email)},\"password\" : \"{Password}\"}}"));
                var token = BenchHttp.Read(login.Text, "token");
                // Without a token the rest of the visit cannot run, so the client logs in again;
                // the attempt is timed but not counted as a visit.
                if (token is null)
                    continue;
                await Timed("GET /profile", http.GetAsync("/profile", token));
                await Timed("POST /profile", http.PostAsync("/profile", $"{{\"email\" : {BenchHttp.Quote(email)},\"name\" : \"Gracz{c + 1}\"}}", token));
                await Timed("GET /user_rank", http.GetAsync("/user_rank", token));
                await Timed("GET /current_season", http.GetAsync("/current_season"));
                await Timed("GET /get_seasons", http.GetAsync("/get_seasons"));
                await Timed("GET /season_end_info", http.GetAsync("/season_end_info", token));
                await Timed("GET /can_play", http.GetAsync("/can_play", token));
                await Timed("POST /add-energy", http.PostAsync("/add-energy", "{\"energy\" : 1}", token), refusalExpected: true);

                var start = await Timed("POST /game_start", http.PostAsync("/game_start", "{\"training\" : false}", token));
                var id = BenchHttp.Read(start.Text, "id");
                if (id is not null)
                {
                    // The race scene asks for its rival's ghost as it loads.
                    await Timed("GET /rival_ghost", http.GetAsync("/rival_ghost", token));
                    // The badge number is hashed after the race id, so both badges carry different
                    // tokens: race 57 signs the text followed by 571, then by 572. The /game_end
                    // below signs the id alone.
                    for (var b = 1; b <= 2; b++)
                        await Timed("POST /collect", http.PostAsync("/collect",
                            $"{{\"type\" : \"badge\",\"value\" : \"1\",\"token\" : \"{BenchHttp.Sha1(Server.Hosting.ServerSettings.DefaultSigningText + id + b)}\"}}", token));
                    await Timed("POST /game_end", http.PostAsync("/game_end",
                        $"{{\"game_id\" : {id},\"time\" : 1500,\"token\" : \"{BenchHttp.Sha1(Server.Hosting.ServerSettings.DefaultSigningText + id)}\"}}", token));
                    foreach (var board in new[] { "ranking_game", "ranking_game_count", "ranking_game_badge" })
                        await Timed("GET /" + board, http.GetAsync($"/{board}?count=8&start=0&season={Seeder.Season}&game_id={id}", token));
                }

                var training = BenchHttp.Read((await Timed("POST /game_start", http.PostAsync("/game_start", "{\"training\" : true}", token))).Text, "id");
                if (training is not null)
                {
                    await Timed("POST /game_end", http.PostAsync("/game_end", $"{{\"game_id\" : {training},\"time\" : 1500}}", token));
                    await Timed("GET /training_rank", http.GetAsync($"/training_rank?game_id={training}", token));
                }

                foreach (var board in new[] { "ranking", "ranking_count", "ranking_badge" })
                    await Timed("GET /" + board, http.GetAsync($"/{board}?start=0&count=10&season={Seeder.Season}", token));
                foreach (var list in new[] { "/partners", "/banners", "/loading-screen" })
                    await Timed("GET " + list, http.GetAsync(list));
                await Timed("POST /payu", http.PostAsync("/payu", "{\"price\" : \"499\",\"amount\" : \"10\"}", token), refusalExpected: true);
                await Timed("POST /logout", http.PostAsync("/logout", null, token));
                Interlocked.Increment(ref visits);
            }
        });
        // Rates divide by the time really spent, which exceeds the requested duration by the
        // visits that were still finishing.
        var seconds = until.Elapsed.TotalSeconds;
        var after = server.Memory();

        Console.WriteLine($"{(db is null ? "SQLite" : "PostgreSQL")}: {clients} clients for {seconds:0} s, {visits} visits, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"path",-26} {"count",8} {"per s",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        foreach (var (path, bag) in times.OrderBy(p => p.Key))
        {
            var ms = bag.ToList();
            ms.Sort();
            // Picks the sample at that share of the sorted list: with 250 samples, p99 is index
            // 247. Math.Min matters only for a q of 1, which would point one past the end.
            double At(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
            Console.WriteLine($"{path,-26} {ms.Count,8} {ms.Count / seconds,8:0} {At(0.50),8:0.0} {At(0.99),8:0.0} {ms[^1],8:0.0}");
        }
        var all = times.Values.SelectMany(b => b).ToList();
        all.Sort();
        Console.WriteLine($"{"all requests",-26} {all.Count,8} {all.Count / seconds,8:0} {all[all.Count / 2],8:0.0} {all[(int)(all.Count * 0.99)],8:0.0} {all[^1],8:0.0}");
        Console.WriteLine($"service memory: {idle.Rss:0} MiB resident before the load, {after.Rss:0} MiB after it, {after.Peak:0} MiB at the peak");
        foreach (var (what, n) in failures.OrderBy(f => f.Key))
            Console.WriteLine($"unexpected answer: {what} x{n}");
        // The child has to end before its schema and data folder are removed, since it works on
        // both.
        await server.DisposeAsync();
        if (admin is not null)
        {
            await using var connection = new Npgsql.NpgsqlConnection(admin);
            await connection.OpenAsync();
            await new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection).ExecuteNonQueryAsync();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
