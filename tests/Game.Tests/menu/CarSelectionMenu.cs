using System.Numerics;
using Engine;
using Game.Content.Menu;
using Game.Core;
using Game.Menu;

namespace Game.Tests.Menu;

/// <summary>
/// A small menu around car selection on a headless host: the flat backdrop, a main panel, the
/// car panel with its showroom, the training confirmation, the energy overlay, the notice, and a
/// director whose watch stays off (tests set its connection status). Loading "Race" is counted.
/// </summary>
sealed class CarSelectionMenu
{
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly MenuManager Director;
    public readonly SceneObject Backdrop;
    public readonly Panel Main, Training, Energy;
    public readonly WrongDataPanel Notice;
    public readonly SwitchCarPanel Panel;
    public int RaceLoads { get; private set; }

    public CarSelectionMenu(HeadlessHost host)
    {
        Host = host;
        host.Runtime.Scenes.Register("Race", _ => RaceLoads++);
        if (!GameManager.Instance.Alive()) new SceneObject("GameManager").AddComponent<GameManager>();
        Director = new SceneObject("MenuManager").AddComponent<MenuManager>();
        Director.Enabled = false;
        var loading = new SceneObject("LoadingPanel");
        loading.SetActive(false);
        Director.loadingPanel = loading;

        var canvas = Ui.Canvas("Canvas", MenuStyle.Racing);
        Backdrop = canvas.Child("Background").Stretch().Fill(Color.Black).Object;
        Main = AddPanel<Panel>(canvas, "MainPanel", anim: true, shown: true);
        Panel = SwitchCarView.Build(canvas);
        Training = AddPanel<Panel>(canvas, "TreningStartPanel", anim: false, shown: false);
        Energy = AddPanel<Panel>(canvas, "BuyEnergyPanel", anim: false, shown: false);
        Notice = AddPanel<WrongDataPanel>(canvas, "WrongDataPanel", anim: false, shown: false);
        Notice.notifyText = new SceneObject("NotifyText", Notice.Transform).AddComponent<Label>();
        host.Step(1, Dt);
    }

    static T AddPanel<T>(UiNode canvas, string name, bool anim, bool shown) where T : Panel, new()
    {
        var panel = Ui.Panel(canvas, name).Object.AddComponent<T>();
        panel.anim = anim;
        panel.SceneObject.SetActive(shown);
        return panel;
    }

    public CarSwitchController Controller => Panel.carSwitchController!;
    public CarSwitchObject Car(int index) => Controller.cars[index];
    public InGameSettings Choice => GameManager.Instance!.inGameSettings;

    /// <summary>Opens car selection from the main panel for a ranked or a training race, and lets the slides end.</summary>
    public void Open(bool training)
    {
        GameManager.Instance!.inGameSettings.trainingRace = training;
        Panel.OpenRight(Main);
        Seconds(2.5f);
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds, Dt);

    /// <summary>Steps until a change of cars has ended.</summary>
    public void Settle() => Assert.True(Host.StepUntil(() => !Controller.Moving, 5, Dt), "the change of cars did not end");

    public void PressKey(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step(1, Dt);
        Host.Input.SetKey(key, false);
        Host.Step(1, Dt);
    }

    /// <summary>A mouse stroke across the showroom, pressed at one point and released at another.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Input.SetPointerPosition(from);
        Host.Input.SetPointerButton(PointerButton.Left, true);
        Host.Step(1, Dt);
        Host.Input.SetPointerPosition((from + to) / 2);
        Host.Step(1, Dt);
        Host.Input.SetPointerPosition(to);
        Host.Input.SetPointerButton(PointerButton.Left, false);
        Host.Step(1, Dt);
    }

    /// <summary>Taps a toggle as a player would: a press and release over its rectangle.</summary>
    public void Tap(Widget widget)
    {
        Host.Runtime.Ui.Layout();
        var at = widget.Rect.ScreenRect.center;
        Host.Input.SetPointerPosition(at);
        Host.Input.SetPointerButton(PointerButton.Left, true);
        Host.Step(1, Dt);
        Host.Input.SetPointerButton(PointerButton.Left, false);
        Host.Step(1, Dt);
    }

    public bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;
}
