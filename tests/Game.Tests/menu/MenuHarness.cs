using System.Diagnostics;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

/// <summary>
/// The menu scene as the game builds it, with the settings manager and the backend client,
/// against a loopback server that answers by path from a table the test can change.
/// </summary>
public sealed class MenuHarness : IDisposable
{
    /// <summary>The present moment of every menu test; the seasons below are placed around it.</summary>
    public static readonly DateTime Now = new(2025, 3, 1, 12, 0, 0);

    public const string RunningSeason = """{"id" : 3, "name" : "Nocne Ściganie", "start" : "2025-02-19 00:00:00", "end" : "2025-03-11 14:30:30", "prize1" : "a", "prize2" : "b", "prize3" : "c"}""";
    public const string Profile = """{"email" : "ola@example.pl", "name" : "Ola", "energy_buy" : 2, "energy_faucet" : 5}""";
    public const string Places = """{"time" : {"rank" : "4", "value" : "62.5"}, "count" : {"rank" : "12"}, "badge" : {"rank" : "7"}}""";
    public static readonly Reply Refused = Reply.Json("""{"error" : {"code" : 401, "message" : "missing, unknown or expired session"}}""", 401);

    /// <summary>A backend with a season running and a player whose session it accepts.</summary>
    public static Dictionary<string, Reply> SeasonRunning() => new()
    {
        ["/current_season"] = Reply.Json(RunningSeason),
        ["/get_seasons"] = Reply.Json("[" + RunningSeason + "]"),
        ["/season_end_info"] = Reply.Json("[]"),
        ["/profile"] = Reply.Json(Profile),
        ["/user_rank"] = Reply.Json(Places),
    };

    public readonly LoopbackServer Server = new();
    public readonly HeadlessHost Host;
    public readonly Dictionary<string, Reply> Replies;
    /// <summary>When false every request is dropped, as with no network.</summary>
    public bool Online = true;

    public MenuHarness(bool loggedIn, Dictionary<string, Reply>? replies = null, bool online = true, Action<SerializableSettings>? settings = null)
    {
        Runtime.ResetStatics();
        Replies = replies ?? SeasonRunning();
        Online = online;
        Server.Handler = r => !Online ? Reply.Dropped()
            : Replies.TryGetValue(r.Target, out var reply) ? reply : Reply.Empty(404);
        BackendSettings.Current = new BackendSettings { REQ = Server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
        Host = new HeadlessHost();
        Host.Clock.SetNow(Now);
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.serializableSettings.isLogged = loggedIn;
        game.serializableSettings.token = loggedIn ? "token-1" : null;
        settings?.Invoke(game.serializableSettings);
        game.SaveSettings();
        new SceneObject("Data").AddComponent<Data>();
        Host.Runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        Host.Runtime.Scenes.LoadNow(MenuScene.Name);
        Host.Step();
    }

    public static SerializableSettings Settings => GameManager.Instance!.serializableSettings;

    /// <summary>The settings as the file holds them now.</summary>
    public SerializableSettings SavedSettings() =>
        SettingsFile.Load(GameManager.Instance!.SettingsPath, new Logger(), Now);

    public MenuManager Menu => MenuManager.Instance!;

    public T Panel<T>(string name) where T : Panel =>
        (T)Host.Runtime.FindObjectsOfType<Panel>(includeInactive: true).Single(p => p.SceneObject.Name == name);

    public Panel Panel(string name) => Panel<Panel>(name);

    public MainPanel Main => Panel<MainPanel>("MainPanel");

    public bool Shown(string name) => Panel(name).SceneObject.ActiveSelf;

    /// <summary>Requests the server has received for a path.</summary>
    public int Received(string target) => Server.Requests.Count(r => r.Target == target);

    /// <summary>
    /// Steps frames of no length until the condition holds: replies travel on other threads and
    /// the game clock stands still meanwhile. The wall clock only guards against a hang.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "never happened: " + what);
            Host.Step(1, 0f);
            Thread.Yield();
        }
    }

    /// <summary>Lets slides finish (two seconds of frames).</summary>
    public void Slide() => Host.StepSeconds(2);

    /// <summary>The first probe of the connectivity watch and what it starts on the main panel.</summary>
    public void AwaitFirstProbe() => Until(() => Menu.ProbesCompleted >= 1, "the first probe");

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Runtime.ResetStatics();
    }
}
