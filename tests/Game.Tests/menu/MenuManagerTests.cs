/*
 * Checks the menu director on its own, without the full menu scene: its connectivity watch, its
 * loading overlay and its single-instance rule. The watch tests wire a director to a bare overlay
 * panel and a list of status reports, then swap the loopback server's handler between probes. Time
 * moves in two ways: frames of 1/60 s advance the game clock towards the next probe or its
 * timeout, and frames of zero length let a reply arrive from another thread without moving that
 * clock. The statics are reset first in each test, because the director registers itself in one.
 */
using Engine;
using Game.Backend;
using Game.Menu;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

public class MenuManagerTests
{
    static readonly Reply Ok = Reply.Json("{}");

    /// <summary>A menu director with its connection-error overlay and a record of the status reports.</summary>
    static (MenuManager menu, Panel overlay, List<bool> reports) WatchedMenu()
    {
        // Without the slide animation the overlay opens and closes at once, so its active flag can
        // be checked right after a probe. It starts hidden, so finding it active means that the
        // watch opened it.
        var overlay = new SceneObject("NoInternetPanel").AddComponent<Panel>();
        overlay.anim = false;
        overlay.SceneObject.SetActive(false);
        var menu = new SceneObject("MenuManager").AddComponent<MenuManager>();
        menu.noInternetPanel = overlay;
        var reports = new List<bool>();
        // Subscribed before any frame runs, so the first report cannot be missed.
        menu.internetConnectionStatusChange.Subscribe(reports.Add);
        return (menu, overlay, reports);
    }

    const float Dt = 1f / 60f;

    /// <summary>
    /// Runs frames of no length until the watch has completed <paramref name="probes"/> probes:
    /// the reply travels on another thread, and the game clock stands still meanwhile.
    /// </summary>
    static void AwaitProbes(HeadlessHost host, MenuManager menu, int probes)
    {
        // This limit is wall-clock time and merely stops a hang. Game time does not move in this
        // loop, so neither the wait between probes nor the probe timeout can run out here.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (menu.ProbesCompleted < probes)
        {
            Assert.True(DateTime.UtcNow < giveUp, $"probe {probes} did not complete");
            host.Step(1, 0f);
            Thread.Yield();
        }
    }

    [Fact]
    public void Watch_reports_the_first_status_then_only_changes_and_opens_the_error_overlay_once()
    {
        Runtime.ResetStatics();
        using var server = new LoopbackServer { Handler = _ => Ok };
        // Declared after the server and so disposed before it: the host stops sending before the
        // server goes away.
        using var host = new HeadlessHost();
        BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = LoopbackServer.Fingerprint };
        var (menu, overlay, reports) = WatchedMenu();

        Assert.False(menu.ConnectionStatus);                 // nothing known before the first probe
        AwaitProbes(host, menu, 1);
        Assert.Equal([true], reports);                       // reachable, and still reported once
        Assert.True(menu.ConnectionStatus);
        Assert.Single(server.Requests);

        // 299 frames of 1/60 s are about 4.98 s, just short of the wait. The two frames below
        // bring it to 301, about 5.02 s, and the second probe starts.
        host.Step(299, Dt);                                   // the next probe waits 5 s after the last
        Assert.Single(server.Requests);
        // Swapped while no probe is under way, so the second probe is certain to get the new
        // answer.
        server.Handler = _ => Reply.Json("{}", 500);
        host.Step(2, Dt);
        AwaitProbes(host, menu, 2);
        Assert.Equal([true], reports);                       // an HTTP 500 is an answer
        Assert.True(menu.ConnectionStatus);

        server.Handler = _ => Reply.Never();            // the server stops answering
        // These 301 frames pass the 5 s wait and start the third probe. The next 1740 add 29 s,
        // still inside the timeout, and the last 70 add about 1.2 s, which takes it past 30 s.
        host.Step(301, Dt);
        host.Step(60 * 29, Dt);
        Assert.Equal(2, menu.ProbesCompleted);               // still within the 30 s timeout
        host.Step(70, Dt);
        Assert.Equal(3, menu.ProbesCompleted);
        Assert.Equal([true, false], reports);
        Assert.False(menu.ConnectionStatus);
        Assert.True(overlay.SceneObject.ActiveSelf);

        // Closed by hand, so that an overlay found open after the next failed probe could only
        // have been opened again by the watch.
        overlay.CloseLeft();
        server.Handler = _ => Reply.Dropped();          // still unreachable: no new report, no overlay
        host.Step(301, Dt);
        AwaitProbes(host, menu, 4);
        Assert.Equal([true, false], reports);
        Assert.False(overlay.SceneObject.ActiveSelf);

        server.Handler = _ => Ok;                       // back: reported, nothing opened
        host.Step(301, Dt);
        AwaitProbes(host, menu, 5);
        Assert.Equal([true, false, true], reports);
        Assert.True(menu.ConnectionStatus);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(0, menu.ConnectionErrorsOpened);        // only the backend client's reports count here
    }

    [Fact]
    public void First_probe_against_an_unreachable_backend_opens_the_error_overlay()
    {
        Runtime.ResetStatics();
        using var server = new LoopbackServer { Handler = _ => Reply.Dropped() };
        using var host = new HeadlessHost();
        BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = LoopbackServer.Fingerprint };
        var (menu, overlay, reports) = WatchedMenu();

        AwaitProbes(host, menu, 1);
        // The status already reads false before any probe, yet the first result is reported all
        // the same. A watch that merely compared with that starting value would stay silent here
        // and never open the overlay.
        Assert.Equal([false], reports);
        Assert.True(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Loading_overlay_is_a_flip_so_overlapping_requests_balance_out()
    {
        Runtime.ResetStatics();
        using var host = new HeadlessHost();
        var loading = new SceneObject("LoadingPanel");
        loading.SetActive(false);
        var menu = new SceneObject("MenuManager").AddComponent<MenuManager>();
        menu.loadingPanel = loading;

        // Two requests in flight: start 1, start 2, end 1, end 2.
        var seen = new List<bool>();
        // The second start hides the overlay while both requests still run, and the first end
        // shows it again. Calls therefore have to come in pairs, or the overlay is left in the
        // wrong state.
        for (int flip = 0; flip < 4; flip++) { menu.ToggleLoadingPanel(); seen.Add(menu.IsLoading); }
        Assert.Equal([true, false, true, false], seen);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_second_director_destroys_itself_and_a_new_scene_load_registers_its_own()
    {
        Runtime.ResetStatics();
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("M", _ => new SceneObject("MenuManager").AddComponent<MenuManager>());
        host.Runtime.Scenes.LoadNow("M");
        var first = MenuManager.Instance;
        // The duplicate gives way while it is being added, as no frame is stepped before the
        // checks. The director that registered first keeps its place.
        var duplicate = new SceneObject("Duplicate").AddComponent<MenuManager>();
        Assert.Same(first, MenuManager.Instance);
        Assert.True(duplicate.SceneObject.IsDestroyed);

        // Load takes effect with the frame stepped below, unlike LoadNow above. The old director
        // goes with its scene, so the new one can register instead of destroying itself as a
        // duplicate.
        host.Runtime.Scenes.Load("M");
        host.Step(1, Dt);
        Assert.NotSame(first, MenuManager.Instance);
        Assert.True(MenuManager.Instance.Alive());
    }
}
