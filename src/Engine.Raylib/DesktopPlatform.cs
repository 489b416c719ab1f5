using System.Numerics;
using static Raylib_cs.Raylib;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlMouseCursor = Raylib_cs.MouseCursor;

namespace Engine.Raylib;

/// <summary>
/// Platform services of a desktop window: the browser through the desktop's opener, tilt from a
/// gamepad's left stick, the window's size and the mouse cursor. Vibration does nothing here.
/// </summary>
public sealed class DesktopPlatform : PlatformServices
{
    Vector2 screenSize = new(1280, 720);
    bool cursorVisible = true;
    string? cursorShape;

    public DesktopPlatform(string dataFolder) : base(dataFolder) { }

    protected override void LaunchBrowser(string url)
    {
        if (OperatingSystem.IsWindows()) StartOpener("explorer.exe", url);
        else if (OperatingSystem.IsMacOS()) StartOpener("open", url);
        else StartOpener("xdg-open", url);
    }

    /// <summary>Gamepad 0's left stick as (x, y, 0) when one is connected; otherwise the value set (zero by default).</summary>
    public override Vector3 Acceleration
    {
        get
        {
            if (IsWindowReady() && IsGamepadAvailable(0))
                return new Vector3(GetGamepadAxisMovement(0, RlGamepadAxis.LeftX), GetGamepadAxisMovement(0, RlGamepadAxis.LeftY), 0);
            return base.Acceleration;
        }
        set => base.Acceleration = value;
    }

    /// <summary>The window's size in screen units; setting a different size resizes the window.</summary>
    public override Vector2 ScreenSize
    {
        get => IsWindowReady() ? new Vector2(GetScreenWidth(), GetScreenHeight()) : screenSize;
        set
        {
            screenSize = value;
            if (!IsWindowReady()) return;
            int w = (int)value.X, h = (int)value.Y;
            if (w > 0 && h > 0 && (w != GetScreenWidth() || h != GetScreenHeight())) SetWindowSize(w, h);
        }
    }

    public override bool CursorVisible
    {
        get => cursorVisible;
        set
        {
            cursorVisible = value;
            if (!IsWindowReady()) return;
            if (value) ShowCursor(); else HideCursor();
        }
    }

    /// <summary>"pointer"/"hand", "text", "crosshair", "move", "not-allowed", "resize-ew", "resize-ns"; null is the arrow.</summary>
    public override string? CursorShape
    {
        get => cursorShape;
        set
        {
            cursorShape = value;
            if (IsWindowReady()) SetMouseCursor(CursorFor(value));
        }
    }

    static RlMouseCursor CursorFor(string? shape) => shape?.ToLowerInvariant() switch
    {
        "pointer" or "hand" => RlMouseCursor.PointingHand,
        "text" or "ibeam" => RlMouseCursor.IBeam,
        "crosshair" => RlMouseCursor.Crosshair,
        "move" => RlMouseCursor.ResizeAll,
        "not-allowed" => RlMouseCursor.NotAllowed,
        "resize-ew" => RlMouseCursor.ResizeEw,
        "resize-ns" => RlMouseCursor.ResizeNs,
        _ => RlMouseCursor.Default,
    };

    /// <summary>Applies the cursor state chosen before the window existed.</summary>
    internal void ApplyCursor()
    {
        if (!cursorVisible) HideCursor();
        if (cursorShape is not null) SetMouseCursor(CursorFor(cursorShape));
    }
}
