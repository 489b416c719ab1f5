using System.Collections;
using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>
/// The director of the menu scene: it owns the loading overlay and the connection-error overlay,
/// watches whether the backend is reachable (a probe every 5 s) and tells the menu when that
/// changes; Enter confirms the panel on top and Escape goes back from it.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Longest a probe may take before it counts as no connection.</summary>
    public const float ProbeTimeoutSeconds = 30f;
    /// <summary>Pause between the end of one probe and the start of the next.</summary>
    public const float ProbeIntervalSeconds = 5f;

    public static MenuManager? Instance { get; private set; }

    static MenuManager() => Runtime.StaticResets.Add(() => Instance = null);

    /// <summary>Raised with the new reachability (and once after the first probe).</summary>
    public readonly Notification<bool> internetConnectionStatusChange = new();

    /// <summary>Outcome of the latest probe: true when the backend answered without a network error.</summary>
    public bool ConnectionStatus;
    bool prevStatus = true;
    bool invokeAtStart = true;

    /// <summary>The loading overlay; while its object is active the menu counts as loading.</summary>
    public SceneObject? loadingPanel;
    /// <summary>The connection-error overlay.</summary>
    public Panel? noInternetPanel;

    // Stands in for the overlay's state where a scene has none (the backend client's tests).
    bool loadingWithoutPanel;

    /// <summary>How often the backend client reported a request lost at the network level.</summary>
    public int ConnectionErrorsOpened { get; private set; }

    /// <summary>Probes the watch has finished so far.</summary>
    public int ProbesCompleted { get; private set; }

    public bool IsLoading => loadingPanel is not null ? loadingPanel.ActiveSelf : loadingWithoutPanel;

    protected override void OnCreated()
    {
        if (Instance.Alive()) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstActive() => StartRoutine(InternetConnection());

    /// <summary>Flips the loading overlay: a flip, not a counter.</summary>
    public void ToggleLoadingPanel()
    {
        if (loadingPanel is not null) loadingPanel.SetActive(!loadingPanel.ActiveSelf);
        else loadingWithoutPanel = !loadingWithoutPanel;
    }

    public void OpenConnectionErrorPanel()
    {
        ConnectionErrorsOpened++;
        noInternetPanel?.Open(null);
    }

    /// <summary>The watch's own opening of the overlay (the same Open with no caller).</summary>
    void ShowConnectionError() => noInternetPanel?.Open(null);

    protected override void OnFrame()
    {
        // The loading overlay covers the menu; nothing under it is confirmed or left.
        if (IsLoading) return;
        var input = Runtime.Input;
        // Enter that clicked the control the keyboard is on is that control's.
        if (input.GetButtonDown("Submit") && !Runtime.Ui.SubmitHandled) TopPanel()?.EnterClick();
        else if (input.GetButtonDown("Cancel")) TopPanel()?.BackKey();
    }

    /// <summary>The panel shown on top: the last active one in drawing order that is not on its way out.</summary>
    public Panel? TopPanel()
    {
        Panel? top = null;
        foreach (var panel in Runtime.FindObjectsOfType<Panel>())
            if (panel.IsActiveAndEnabled && !panel.IsSlidingOut) top = panel;
        return top;
    }

    /// <summary>The connectivity watch: runs as long as the director lives.</summary>
    IEnumerator InternetConnection()
    {
        // The game's own service answers once it has started; until then the menu says it is connecting.
        while (BackendSettings.IsStarting) yield return null;
        while (true)
        {
            if (BackendSettings.Current.PinnedCertificateSha256 is { } pin) Runtime.Web.PinnedCertificateSha256 = pin;
            var request = new WebRequest(HttpMethod.Get, Data.REQ + "/current_season")
            {
                Timeout = TimeSpan.FromSeconds(ProbeTimeoutSeconds),
            };
            Runtime.Web.Send(request);
            // The engine clock bounds the wait too, so a probe never outlives its timeout.
            float deadline = Runtime.Clock.RealTime + ProbeTimeoutSeconds;
            while (!request.IsDone && Runtime.Clock.RealTime < deadline) yield return null;

            // An HTTP error status is still an answer: only a network error means unreachable.
            bool status = request.IsDone && !request.TransportError;
            if (status != prevStatus || invokeAtStart)
            {
                prevStatus = status;
                internetConnectionStatusChange.Invoke(status);
                if (!status) ShowConnectionError();
                invokeAtStart = false;
            }
            ConnectionStatus = status;
            ProbesCompleted++;
            yield return Wait.Seconds(ProbeIntervalSeconds);
            request.Dispose();
        }
    }
}
