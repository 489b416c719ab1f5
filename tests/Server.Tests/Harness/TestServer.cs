using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Server.Hosting;
using Server.Storage;

namespace Server.Tests.Harness;

/// <summary>A real service on a loopback port with its own data folder, database and hand-driven clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string SigningText = ServerSettings.DefaultSigningText;
    public const int MinRaceMs = 30_000;

    // Pictures take a few seconds to paint, so every test server shares one folder of them.
    private static readonly string SharedMedia = Path.Combine(Path.GetTempPath(), "server-tests-media-v1");

    private readonly TestDatabase? database;
    private readonly string? db;
    private readonly bool development;
    private readonly bool verifyResults;
    private readonly List<GameClient> clients = [];

    public RunningServer Running { get; private set; } = null!;
    public FakeTimeProvider Clock { get; }
    public string DataDir { get; }
    public LogSink Logs { get; } = new();
    public GameClient Client { get; private set; } = null!;
    public Backend Backend { get; }

    private TestServer(Backend backend, TestDatabase? database, string? db, FakeTimeProvider clock, string dataDir, bool development, bool verifyResults)
    {
        this.verifyResults = verifyResults;
        Backend = backend;
        this.database = database;
        this.db = db;
        Clock = clock;
        DataDir = dataDir;
        this.development = development;
    }

    /// <summary>Noon, mid-March 2026: the seeded calendar then has its running season around it.</summary>
    public static readonly DateTimeOffset Epoch = new(2026, 3, 15, 12, 0, 0, TimeSpan.Zero);

    /// <param name="development">Development mode: the payment page is served.</param>
    /// <param name="verifyResults">Ranked results wait for a verifier; off, reported times count at once (most tests post made-up times).</param>
    public static async Task<TestServer> StartAsync(Backend backend, string? dataDir = null, bool development = false, bool verifyResults = false)
    {
        var database = await TestDatabase.CreateAsync(backend);
        var server = new TestServer(backend, database, database.ConnectionString, new FakeTimeProvider(Epoch),
            dataDir ?? Path.Combine(Path.GetTempPath(), "server-tests", Guid.NewGuid().ToString("N")), development, verifyResults);
        await server.BootAsync();
        return server;
    }

    /// <summary>
    /// A second instance of the service in this process with its own state, on the same database,
    /// data folder (certificate, outboxes) and clock, as instances behind one load balancer.
    /// </summary>
    public async Task<TestServer> StartSecondInstanceAsync()
    {
        var shared = db ?? "Data Source=" + Path.Combine(DataDir, "race.db");
        var second = new TestServer(Backend, null, shared, Clock, DataDir, development, verifyResults);
        await second.BootAsync();
        return second;
    }

    private async Task BootAsync()
    {
        Running = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            DataDir = DataDir,
            Db = db,
            Development = development,
            VerifyResults = verifyResults,
            PasswordIterations = 1_000,
            MediaDir = SharedMedia,
            Clock = Clock,
            ConfigureLogging = logging => logging.AddProvider(Logs),
        });
        Client = NewClient();
    }

    /// <summary>Stops the service and starts it again on the same data folder and database.</summary>
    public async Task RestartAsync()
    {
        await Running.StopAsync();
        await BootAsync();
    }

    /// <summary>Another device, with its own cookies; <paramref name="address"/> is its own loopback address, such as "127.0.0.2".</summary>
    public GameClient NewClient(string? address = null)
    {
        var client = new GameClient(Running.BaseUrl, Running.CertificateSha256, address is null ? null : System.Net.IPAddress.Parse(address));
        clients.Add(client);
        return client;
    }

    public Database Database => Running.Services.GetRequiredService<Database>();

    public static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(text)));

    public static string RaceToken(string raceId) => Sha1(SigningText + raceId);

    public static string BadgeToken(string raceId, int count) => Sha1(SigningText + raceId + count);

    public string[] OutboxLines(string file)
    {
        var path = Path.Combine(DataDir, file);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
            client.Dispose();
        await Running.DisposeAsync();
        // A second instance leaves the database and the folder to the first.
        if (database is null)
            return;
        await database.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
