using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// What the device offers beyond the scene: data folder, URLs, quitting, vibration, tilt,
/// screen and cursor. The headless form records requests; the window host overrides what it can do.
/// </summary>
public class PlatformServices
{
    readonly List<string> openedUrls = new();

    public PlatformServices(string dataFolder) => DataFolder = dataFolder;

    /// <summary>The application's persistent data folder (created on demand).</summary>
    public string DataFolder { get; }

    public IReadOnlyList<string> OpenedUrls => openedUrls;
    // Set from a signal handler's thread too.
    volatile bool quitRequested;
    public bool QuitRequested => quitRequested;
    public int VibrationCount { get; private set; }
    public virtual Vector2 ScreenSize { get; set; } = new(1280, 720);
    public virtual bool CursorVisible { get; set; } = true;
    /// <summary>Name of the cursor picture to show, or null for the system arrow.</summary>
    public virtual string? CursorShape { get; set; }

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) return false;
        openedUrls.Add(url);
        LaunchBrowser(url);
        return true;
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Headless: nothing is launched. The window host hands the address to the desktop's opener.</summary>
    protected virtual void LaunchBrowser(string url) { }

    /// <summary>Starts a program with the address as its single argument, never through a shell.</summary>
    protected static void StartOpener(string program, string url)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
        }
        catch (Exception) { /* no opener installed: the request is dropped */ }
    }

    public void Quit() => quitRequested = true;

    /// <summary>Desktop machines have no vibration motor; the request is only counted.</summary>
    public virtual void Vibrate() => VibrationCount++;

    /// <summary>Device acceleration in g; the desktop reads a gamepad's left stick, else zero.</summary>
    public virtual Vector3 Acceleration { get; set; }

    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "race-data");
        return Path.Combine(root, "WyscigSezonu");
    }
}
