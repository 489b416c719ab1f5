using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree: lays its children out in reference units scaled to the screen,
/// blending width and height matching like common engines do.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height; values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Instead of matching, scale so the whole reference rectangle fits the screen; the canvas grows along the longer side.</summary>
    public bool Expand { get; set; }
    /// <summary>Canvases paint in ascending order; a higher one is on top and takes the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>Tab, the arrows and Enter reach this canvas's controls (menus; not a race's touch controls).</summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1;

    public float ScaleFor(Vector2 screen)
    {
        if (Expand) return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        float w = MathF.Log2(screen.X / ReferenceResolution.X), h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * MathUtil.Clamp01(MatchWidthOrHeight));
    }

    /// <summary>The canvas size in its own units for a screen size.</summary>
    public Vector2 SizeFor(Vector2 screen) => screen / ScaleFor(screen);
}
