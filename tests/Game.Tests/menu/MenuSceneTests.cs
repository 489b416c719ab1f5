/*
 * Builds the complete menu scene in a headless host and checks its panels, its keyboard handling
 * and its layout. The nested Menu class owns the loopback server and the host, and Start builds
 * the scene at a chosen screen size and runs one frame. The keyboard tests press keys frame by
 * frame and look at which panels are active. The layout test shows the panels one at a time at
 * several screen sizes and passes them to CheckLayout, which measures the computed rectangles and
 * the text as it would be drawn.
 */
using TestSupport;
using System.Numerics;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Menu;

namespace Game.Tests.Menu;

public class MenuSceneTests
{
    /// <summary>
    /// These panels move in and out with an animation, so tests must step a few seconds before
    /// checking them. The order here and in the list below is part of the test: it must match the
    /// order in which the scene's panels are found.
    /// </summary>
    static readonly string[] Sliding =
    [
        "CurrentSeasonPanel", "SeasonPanel", "RewardPanel", "LoginPanel", "SignupPanel", "RemindPasswordPanel",
        "SMSPanel", "ProfilePanel", "OptionsPanel", "SwitchCarPanel", "PartnersPanel",
    ];
    /// <summary>
    /// These open on top of the current screen without an animation, so a single frame is enough
    /// after opening or closing one.
    /// </summary>
    static readonly string[] Overlays =
    [
        "SeasonEndInfoPanel", "LogoutPanel", "TreningStartPanel", "BuyEnergyPanel", "RegisterCompletedPanel", "PhoneConfirmedPanel",
        "ResetSentPanel", "DataChangedPanel", "SessionEndedPanel", "WrongDataPanel", "ExitGamePanel", "NoInternetPanel",
    ];

    /// <summary>The menu scene against a reachable backend, so the watch stays quiet.</summary>
    sealed class Menu : IDisposable
    {
        public readonly LoopbackServer Server = new() { Handler = _ => LoopbackServer.Reply.Json("{}") };
        public readonly HeadlessHost Host;

        /// <summary>
        /// The order matters: the statics are cleared first, and the backend address is set before
        /// the scene is built, because the scene's watch starts probing that address.
        /// </summary>
        public Menu(Vector2? screen)
        {
            Runtime.ResetStatics();
            BackendSettings.Current = new BackendSettings { REQ = Server.BaseAddress, PinnedCertificateSha256 = LoopbackServer.Fingerprint };
            Host = Start(screen);
        }

        public void Dispose() { Host.Dispose(); Server.Dispose(); }
    }

    /// <summary>
    /// The size is set before the scene is built, so the first layout already uses it. Null keeps
    /// the platform's own size.
    /// </summary>
    static HeadlessHost Start(Vector2? screen)
    {
        var host = new HeadlessHost();
        if (screen is { } s) host.Runtime.Platform.ScreenSize = s;
        host.Runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.Runtime.Scenes.LoadNow(MenuScene.Name);
        host.Step();
        return host;
    }

    /// <summary>
    /// Inactive panels are searched too, since nearly all of them start hidden. Single makes a
    /// missing or doubled name fail at once.
    /// </summary>
    static Panel PanelNamed(HeadlessHost host, string name) =>
        host.Runtime.FindObjectsOfType<Panel>(includeInactive: true).Single(p => p.SceneObject.Name == name);

    [Fact]
    public void Every_panel_is_present_and_only_the_main_panel_shows_at_start()
    {
        using var menuScene = new Menu(null);
        var host = menuScene.Host;
        var panels = host.Runtime.FindObjectsOfType<Panel>(includeInactive: true);
        // Compares the whole sequence, so a panel that is added, removed, renamed or moved in the
        // scene fails here until the lists above are brought in line.
        Assert.Equal(["MainPanel", .. Sliding, .. Overlays], panels.Select(p => p.SceneObject.Name));
        Assert.All(Sliding, n => Assert.True(PanelNamed(host, n).anim));
        Assert.All(Overlays, n => Assert.False(PanelNamed(host, n).anim));
        Assert.Equal(["MainPanel"], panels.Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name));
        var menu = MenuManager.Instance!;
        Assert.False(menu.IsLoading);
        Assert.Same(PanelNamed(host, "NoInternetPanel"), menu.noInternetPanel);
    }

    [Fact]
    public void Enter_confirms_the_panel_on_top_unless_the_loading_overlay_covers_it()
    {
        using var menuScene = new Menu(null);
        var host = menuScene.Host;
        var input = host.Input;
        // One frame with the key down and one with it up, so that the next press of the same key
        // counts as a new one.
        void Press(Key k) { input.SetKey(k, true); host.Step(); input.SetKey(k, false); host.Step(); }
        var main = PanelNamed(host, "MainPanel");
        var notice = (WrongDataPanel)PanelNamed(host, "WrongDataPanel");
        var exit = (ExitGamePanel)PanelNamed(host, "ExitGamePanel");

        notice.SetText("Nieprawidłowy e-mail");
        notice.Open(main);
        host.Step();
        Assert.Same(notice, MenuManager.Instance!.TopPanel());
        Press(Key.Enter);
        Assert.False(notice.SceneObject.ActiveSelf);
        // Opened again without SetText, to show that closing the notice does not clear its
        // message.
        notice.Open(main);
        Assert.Equal("Nieprawidłowy e-mail", notice.notifyText!.text);   // the text stays
        notice.CloseLeft();

        // The toggle flips the overlay, so the second call further down is needed to take it away
        // again. Otherwise the Enter that starts the training would be blocked as well.
        MenuManager.Instance.ToggleLoadingPanel();
        notice.Open(main);
        Press(Key.Enter);                                                  // the loading overlay covers it
        Assert.True(notice.SceneObject.ActiveSelf);
        notice.CloseLeft();
        MenuManager.Instance.ToggleLoadingPanel();

        var training = (TreningStartPanel)PanelNamed(host, "TreningStartPanel");
        // Opened without a caller, yet confirming it must still replace the home screen with the
        // car selection, as the last two checks show.
        training.Open(null);
        host.Step();
        Press(Key.Enter);                                                  // Enter starts the training
        Assert.False(training.SceneObject.ActiveSelf);
        host.StepSeconds(3);
        Assert.True(PanelNamed(host, "SwitchCarPanel").SceneObject.ActiveSelf);
        Assert.False(main.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Escape_goes_back_from_a_screen_closes_an_overlay_and_on_the_main_panel_asks_before_quitting()
    {
        using var menuScene = new Menu(null);
        var host = menuScene.Host;
        var input = host.Input;
        void Press(Key k) { input.SetKey(k, true); host.Step(); input.SetKey(k, false); host.Step(); }
        var main = PanelNamed(host, "MainPanel");
        var options = PanelNamed(host, "OptionsPanel");
        var training = PanelNamed(host, "TreningStartPanel");
        var exit = (ExitGamePanel)PanelNamed(host, "ExitGamePanel");

        // The home screen is passed as the caller, which is where Escape has to lead back to. The
        // three seconds before and after let the slides end.
        options.OpenRight(main);
        host.StepSeconds(3);
        Press(Key.Escape);
        host.StepSeconds(3);
        Assert.False(options.SceneObject.ActiveSelf);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.False(exit.SceneObject.ActiveSelf);

        training.Open(null);
        host.Step();
        Press(Key.Escape);                                                 // the overlay closes, nothing more
        Assert.False(training.SceneObject.ActiveSelf);
        Assert.False(exit.SceneObject.ActiveSelf);

        // No overlay is left and the home screen is on top, so the same key that closed the
        // training question now opens the quit question.
        Press(Key.Escape);
        Assert.True(exit.SceneObject.ActiveSelf);
        Assert.True(main.SceneObject.ActiveSelf);
        Press(Key.Escape);                                                 // and again: stay in the game
        Assert.False(exit.SceneObject.ActiveSelf);
        Assert.False(host.Runtime.Platform.QuitRequested);
        // Asks once more, because the Escape before it closed the question. Quitting takes the
        // confirm button; Escape on its own never requested it.
        Press(Key.Escape);
        exit.submit!.Click();
        Assert.True(host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void Loading_overlay_covers_the_menu_with_a_turning_picture()
    {
        using var menuScene = new Menu(null);
        var host = menuScene.Host;
        var menu = MenuManager.Instance!;
        menu.ToggleLoadingPanel();
        host.Step();
        var spinner = host.Runtime.FindByName("LoadingImage")!.GetComponent<Image>()!;
        float before = spinner.Rotation;
        host.Step(10);
        Assert.NotEqual(before, spinner.Rotation);
        // The centre of the race button is a point that would hit the button if nothing lay above
        // it, so a different result shows that the loading overlay takes the clicks.
        var race = host.Runtime.FindByName("RaceButton")!.GetComponent<UiRect>()!.ScreenRect.center;
        Assert.NotEqual("RaceButton", host.Runtime.Ui.HitTest(race)?.Name);
    }

    /// <summary>
    /// Two 16:9 sizes check scaling alone, 1024 by 768 is the narrow 4:3 case and 2560 by 1080 the
    /// very wide one.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    /// <summary>With each panel shown in turn: text fits its box, nothing leaves the screen or its card, and controls do not overlap.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_panel_fits_the_screen_without_overlaps_or_cut_off_text(int width, int height)
    {
        using var menuScene = new Menu(new Vector2(width, height));
        var host = menuScene.Host;
        foreach (var panel in host.Runtime.FindObjectsOfType<Panel>(includeInactive: true))
        {
            // This search skips inactive panels, so it hides whatever is showing, including the
            // panel from the round before. Just one panel is then laid out and measured.
            foreach (var other in host.Runtime.FindObjectsOfType<Panel>()) other.SceneObject.SetActive(false);
            panel.SceneObject.SetActive(true);
            CheckLayout(host, panel, width, height);
        }

        // The home screen's other state: logged in, with the longest texts its labels take.
        var main = host.Runtime.FindObjectsOfType<MainPanel>(includeInactive: true).Single();
        foreach (var other in host.Runtime.FindObjectsOfType<Panel>()) other.SceneObject.SetActive(false);
        main.SceneObject.SetActive(true);
        // Switches the logged-out controls off and the logged-in ones on by hand, as no player is
        // logged in here. For the energy and the places it is the surrounding box that is
        // switched, one level above the energy label and two above the place label. The cast gives
        // the mixed components a common type for the array.
        foreach (var (shown, on) in new[] { (main.loginButton, false), (main.loginText, false), (main.loginHint, false), (main.profileButton, true),
                     ((Component?)main.energyTextField!.Transform.Parent!.SceneObject.GetComponent<UiRect>(), true),
                     (main.leaderboard1TextField!.Transform.Parent!.Parent!.SceneObject.GetComponent<UiRect>(), true), (main.lastSeasonText, true) })
            shown!.SceneObject.SetActive(on);
        // The texts are written after the panel is activated and no frame is stepped before the
        // check, so the panel's own updates get no chance to replace them.
        main.hours!.text = "za 364D 23H 59M";
        main.seasonButton!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Caption").text = "GRAND PRIX MISTRZÓW";
        main.lastSeasonText!.text = "GRAND PRIX MISTRZÓW";
        main.energyTextField.text = "1000";
        foreach (var place in new[] { main.leaderboard1TextField, main.leaderboard2TextField!, main.leaderboard3TextField! }) place.text = "12345";
        CheckLayout(host, main, width, height);
    }

    static void CheckLayout(HeadlessHost host, Panel panel, int width, int height)
    {
        // Panels and texts were changed without running a frame, so the rectangles have to be
        // computed anew before they are read.
        host.Runtime.Ui.Layout();
        var name = panel.SceneObject.Name;
        foreach (var rect in panel.GetComponentsInChildren<UiRect>())
        {
            var r = rect.ScreenRect;
            // Half a pixel of slack, here and in the checks below, absorbs rounding when the
            // layout is scaled to the screen.
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{name}/{rect.SceneObject.Name} leaves the screen: {r}");
            // Inside the nearest surface drawn beneath it (layout-only holders, such as a knob's slide area, do not count).
            var surface = DrawnAncestor(rect, panel);
            // Labels are left out because their box may be larger than the surface. What counts
            // for them is the text inside the box, which Fits measures.
            if (surface is not null && rect.GetComponent<Label>() is null)
                Assert.True(Inside(r, surface.ScreenRect), $"{name}/{rect.SceneObject.Name} sticks out of {surface.SceneObject.Name}");
        }
        foreach (var label in panel.GetComponentsInChildren<Label>())
            Assert.True(Fits(label), $"{name}: \"{label.text}\" does not fit its box");
        var controls = panel.GetComponentsInChildren<Selectable>().Select(s => s.Rect).ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                if (controls[i].Transform.Parent == controls[j].Transform.Parent)
                    Assert.False(Overlap(controls[i].ScreenRect, controls[j].ScreenRect), $"{name}: {controls[i].SceneObject.Name} overlaps {controls[j].SceneObject.Name}");
    }

    /// <summary>
    /// Climbs from the parent and stops before the panel itself. A null result means that no
    /// picture lies between the two, and then the rectangle is held to the screen's edges alone.
    /// </summary>
    static UiRect? DrawnAncestor(UiRect rect, Panel panel)
    {
        for (var t = rect.Transform.Parent; t is not null && t.SceneObject != panel.SceneObject; t = t.Parent)
            if (t.SceneObject.GetComponent<Image>() is not null) return t.SceneObject.GetComponent<UiRect>();
        return null;
    }

    static bool Inside(Rect r, Rect outer) => r.x >= outer.x - 0.5f && r.y >= outer.y - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so controls that merely touch do not overlap: with one spanning
    /// 0 to 100 and the next 100 to 200, 100 &lt; 100 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>The label's text at the size it is drawn (shrunk if it may shrink) fits its rectangle.</summary>
    static bool Fits(Label label)
    {
        // Returns before painting, since the code below expects exactly one text command and an
        // empty label has no text to measure.
        if (string.IsNullOrEmpty(label.text)) return true;
        var list = new DrawList();
        var r = label.Rect.ScreenRect;
        // Painting into a list yields the size and wrapping really used, after any shrinking,
        // which the label's own settings would not tell.
        label.Paint(list, r, label.GetComponentInParent<Canvas>()!.Scale);
        var drawn = list.Commands.OfType<DrawText>().Single();
        var lines = drawn.Wrap ? TextMetrics.Wrap(drawn.Text, drawn.Size, r.width, drawn.Bold) : [drawn.Text];
        // "Ag" has both a tall letter and one that reaches below the baseline, so it stands for
        // the full height of a line.
        float lineHeight = TextMetrics.Measure("Ag", drawn.Size, drawn.Bold).Y;
        // The lower limit of 12 stops a label from passing by shrinking until it is unreadable.
        // Three lines of height 20, for example, need 60 and fit a box of 60 but not one of 59.
        // Width is checked line by line, because a single long word can still be too wide after
        // wrapping.
        return drawn.Size >= 12 && lines.Count * lineHeight <= r.height + 0.5f && lines.All(l => TextMetrics.Measure(l, drawn.Size, drawn.Bold).X <= r.width + 0.5f);
    }
}
