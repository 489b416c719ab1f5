using System.Diagnostics;
using Engine;
using Game.Backend;

namespace EndToEnd.Tests;

/// <summary>A headless game stepped while the embedded service answers on other threads, and the account steps a player takes.</summary>
static class ServiceSteps
{
    public const string Password = "tajne-haslo-9";

    /// <summary>Frames until the condition holds, within a wall-clock budget for a loaded machine.</summary>
    public static void Until(HeadlessHost host, Func<bool> condition, string what, float frame = 0f, double budgetSeconds = 120)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < budgetSeconds, "never happened: " + what);
            host.Step(1, frame);
            Thread.Yield();
        }
    }

    /// <summary>Starts a request and steps frames until its callback has the answer.</summary>
    public static T Await<T>(HeadlessHost host, Action<Action<T>> start, double budgetSeconds = 120)
    {
        T? result = default;
        bool done = false;
        start(v => { result = v; done = true; });
        Until(host, () => done, "the backend's answer", budgetSeconds: budgetSeconds);
        return result!;
    }

    /// <summary>Registers, confirms the phone with the code from the service's SMS outbox, and logs in.</summary>
    public static void RegisterAndConfirm(HeadlessHost host, Data data, string email, string nick, string phone, string serverDir, double budgetSeconds = 120)
    {
        bool Ask(Action<Action<bool>> start) => Await(host, start, budgetSeconds);
        Assert.True(Ask(cb => data.PostRegister(email, nick, Password, (ok, _) => cb(ok))));
        Ask(cb => data.PostLogin(email, Password, (ok, _) => cb(ok)));
        Assert.True(Ask(cb => data.PostSendSMS(phone, cb)));
        var line = File.ReadAllLines(Path.Combine(serverDir, "sms-outbox.log")).Last(l => l.StartsWith(phone + " "));
        Assert.True(Ask(cb => data.PostCheckCode(phone, line.Split(' ')[1], cb)));
        Assert.True(Ask(cb => data.PostLogin(email, Password, (ok, _) => cb(ok))));
    }
}
