using Engine;

namespace Game.Menu;

/// <summary>
/// The director of the menu scene: loading overlay, connection-error overlay and the
/// connectivity watch. (Overlays and watch are filled in by the menu framework.)
/// </summary>
public sealed class MenuManager : Component
{
    public static MenuManager? Instance { get; private set; }

    static MenuManager() => Runtime.StaticResets.Add(() => Instance = null);

    /// <summary>True while the loading overlay is shown.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>How often the connection-error overlay was opened (until the overlay exists).</summary>
    public int ConnectionErrorsOpened { get; private set; }

    protected override void OnCreated()
    {
        if (Instance.Alive()) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Flips the loading overlay between shown and hidden.</summary>
    public void ToggleLoadingPanel() => IsLoading = !IsLoading;

    public void OpenConnectionErrorPanel() => ConnectionErrorsOpened++;
}
