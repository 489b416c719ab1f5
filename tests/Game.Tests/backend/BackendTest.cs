using TestSupport;
using System.Collections;
using System.Diagnostics;
using Engine;
using Game.Backend;
using Game.Core;
using Game.Menu;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

/// <summary>
/// A headless game with a logged-in player and a <see cref="Data"/> talking HTTPS to a loopback
/// server that presents the pinned self-signed certificate.
/// </summary>
public abstract class BackendTest : IDisposable
{
    protected readonly LoopbackServer Server = new();
    protected readonly HeadlessHost Host;
    protected readonly GameManager Game;
    protected readonly Data Data;
    protected const string Token = "tok-secret-1";

    protected BackendTest()
    {
        Runtime.ResetStatics();
        Host = new HeadlessHost();
        BackendSettings.Current = new BackendSettings { REQ = Server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
        Game = new SceneObject("game").AddComponent<GameManager>();
        Game.serializableSettings.token = Token;
        Game.serializableSettings.isLogged = true;
        Data = new SceneObject("data").AddComponent<Data>();
        Data.GAME_ID = "57";
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Runtime.ResetStatics();
    }

    protected static MenuManager AddMenu() => new SceneObject("menu").AddComponent<MenuManager>();

    protected void Serve(params (string target, Reply reply)[] replies) =>
        Server.Serve(replies.ToDictionary(r => r.target, r => r.reply));

    /// <summary>Starts a routine on Data and steps frames until it ends.</summary>
    protected Routine Run(IEnumerator body)
    {
        var routine = Data.StartRoutine(body);
        StepUntil(() => routine.IsFinished);
        return routine;
    }

    /// <summary>
    /// Steps frames while the request threads work. The wall-clock limit only guards against a
    /// hang; nothing here asserts on timing.
    /// </summary>
    protected void StepUntil(Func<bool> done, double maxSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < maxSeconds, "the routine did not end");
            Host.Step();
            Thread.Yield();
        }
    }

    protected static Reply Json(string text, int status = 200) => Reply.Json(text, status);
}
