using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using Server.Hosting;

namespace EndToEnd.Tests;

/// <summary>
/// A new player's way through the game on the headless host, by pointer taps and keys only
/// (delivered through the engine's input state, as a window would), against the real service.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayerPathTests : IAsyncLifetime
{
    readonly string dir = AppProcess.TempFolder();
    RunningServer server = null!;
    HeadlessHost host = null!;

    public async Task InitializeAsync()
    {
        server = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            DataDir = Path.Combine(dir, "server"),
            PasswordIterations = 1000,
            ConfigureLogging = _ => { },
        });
        Runtime.ResetStatics();
        host = new HeadlessHost(Path.Combine(dir, "game"));
        host.Clock.SetNow(DateTime.Now);
        BackendSettings.Current = new BackendSettings { REQ = server.BaseUrl, PinnedCertificateSha256 = server.CertificateSha256 };
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        Runtime.ResetStatics();
        await server.StopAsync();
    }

    InputState Input => host.Input;

    /// <summary>
    /// Runs frames of no length until the condition holds: the replies come on other threads, and
    /// the game clock waits for them as a real frame would (the watch's probe bounds itself by it).
    /// </summary>
    void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "never happened: " + what);
            // A form that refused its input says why at once; no need to wait out the limit.
            if (host.Runtime.FindObjectOfType<WrongDataPanel>() is { } notice) Assert.Fail($"{what}: refused with \"{notice.notifyText?.text}\"");
            host.Step(1, 0f);
            Thread.Yield();
        }
    }

    /// <summary>Frames for a slide to finish.</summary>
    void Settle() => host.StepSeconds(1.5f);

    T Find<T>(string name) where T : Component =>
        host.Runtime.FindObjectsOfType<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);

    bool Shown(string name) => host.Runtime.FindObjectsOfType<Panel>().Any(p => p.SceneObject.Name == name);

    /// <summary>A quick tap on a control: press and release within one frame, where the control is drawn.</summary>
    void Tap(Component control)
    {
        host.Runtime.Ui.Layout();
        var at = control.GetComponent<UiRect>()!.ScreenRect.center;
        Assert.True(control.SceneObject == host.Runtime.Ui.HitTest(at), $"{control.SceneObject.Name} at {at} is covered: {string.Join(",", host.Runtime.FindObjectsOfType<Panel>().Select(p => p.SceneObject.Name))} loading {MenuManager.Instance?.IsLoading}");
        Input.SetPointerPosition(at);
        Input.AddPointerButtonEvent(PointerButton.Left, true, at);
        Input.AddPointerButtonEvent(PointerButton.Left, false, at);
        host.Step();
    }

    void Type(string text)
    {
        foreach (var c in text) Input.AddTypedCharacter(c);
        host.Step();
    }

    void Press(Key key)
    {
        Input.SetKey(key, true);
        host.Step();
        Input.SetKey(key, false);
        host.Step();
    }

    string LastSmsCode(string phone) =>
        File.ReadAllLines(Path.Combine(dir, "server", "sms-outbox.log")).Last(l => l.StartsWith(phone + " ")).Split(' ')[1];

    [Fact]
    public void A_new_player_registers_confirms_the_phone_logs_in_and_reaches_car_selection()
    {
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameScenes.Start);
        var intro = host.Runtime.FindObjectOfType<LoadingScene>()!;
        Assert.True(host.StepUntil(() => intro.skipVideo, maxSeconds: 5), "the skip hint");
        Tap(Find<Button>("SkipButton"));
        Until(() => MenuManager.Instance.Alive() && MenuManager.Instance.ConnectionStatus, "the menu, online");
        var main = host.Runtime.FindObjectOfType<MainPanel>()!;
        Until(() => main.loginButton!.Usable && !MenuManager.Instance!.IsLoading, "the home screen");

        // Registration, reached from the login screen; Tab moves between the fields.
        Tap(main.loginButton!);
        Settle();
        var login = Find<LoginPanel>("LoginPanel");
        Tap(login.signup!);
        Settle();
        var signup = Find<SignupPanel>("SignupPanel");
        Tap(signup.email!);
        Type("zaneta@example.pl");
        Press(Key.Tab);
        Type("Żółta Strzała");
        Press(Key.Tab);
        Type("tajne-hasło-1");
        Press(Key.Tab);
        Type("tajne-hasło-1");
        Press(Key.Tab);
        Press(Key.Space);                                          // the terms toggle
        Assert.True(signup.termOfUseToggle!.isOn);
        Tap(signup.signup!);
        Until(() => Shown("RegisterCompletedPanel"), "the registration");
        Settle();
        Assert.True(Shown("MainPanel"));
        Press(Key.Enter);                                          // closes the notice
        Assert.False(Shown("RegisterCompletedPanel"));

        // The first login asks for the phone.
        Tap(main.loginButton!);
        Settle();
        Tap(login.email!);
        Type("zaneta@example.pl");
        Press(Key.Tab);
        Type("tajne-hasło-1");
        Press(Key.Enter);
        Until(() => Shown("SMSPanel") && !MenuManager.Instance!.IsLoading, "the phone confirmation");
        Settle();
        var sms = Find<SMSPanel>("SMSPanel");
        Tap(sms.telephoneNumber!);
        Type("600700800");
        Tap(sms.sendAgain!);
        Until(() => sms.codeSentText!.ActiveSelf, "the SMS");
        Tap(sms.code!);
        Type(LastSmsCode("600700800"));
        Press(Key.Enter);
        Until(() => Shown("PhoneConfirmedPanel"), "the confirmed phone");
        Settle();
        Press(Key.Enter);

        // Now the login goes through; the fields kept what was typed.
        Tap(main.loginButton!);
        Settle();
        Tap(login.login!);
        Until(() => GameManager.Instance!.serializableSettings.isLogged, "the login");
        var data = Data.Instance!;
        Until(() => data.userData is not null && !MenuManager.Instance!.IsLoading && main.IsActiveAndEnabled, "the player's data");
        Settle();

        var caption = main.seasonButton!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Caption");
        Assert.Equal(data.currentSeason!.name!.ToUpper(CultureInfo.GetCultureInfo("pl-PL")), caption.text);
        Assert.Matches(@"^\d+D \d+H \d+M$", main.hours!.text);
        Assert.True(main.energyTextField!.IsActiveAndEnabled);
        Assert.Equal(data.userData!.energy_sum.ToString(CultureInfo.InvariantCulture), main.energyTextField.text);
        Assert.True(data.userData.energy_sum > 0);
        Assert.True(main.profileButton!.IsActiveAndEnabled);
        Assert.False(main.loginButton!.IsActiveAndEnabled);

        Tap(main.raceButton!);
        Settle();
        Assert.True(Shown("SwitchCarPanel"));
        Assert.False(GameManager.Instance!.inGameSettings.trainingRace);
        Assert.Equal(0, MenuManager.Instance!.ConnectionErrorsOpened);
    }
}
