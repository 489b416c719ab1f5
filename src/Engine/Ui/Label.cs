/*
 * Paints a text into its rectangle: the font size is scaled from canvas units, ShrinkToFit may
 * lower it while Fits refuses it, and one DrawText is queued with the group's alpha in its tint.
 */
namespace Engine;

/// <summary>A text in the UI font; Polish letters included.</summary>
public sealed class Label : Widget
{
    public Label() => RaycastTarget = false;

    public string text { get; set; } = "";
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Shrinks the size until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public override void Paint(DrawList list, Rect r, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tint = Color * UiSystem.GroupAlpha(this);
        if (tint.a <= 0) return;
        float size = FontSize * scale;
        // Each pass takes off 8 percent, so 24 becomes 22.08, then about 20.3. The loop ends once
        // the size is 6 or less, even if the text still does not fit.
        if (ShrinkToFit)
            while (size > 6 && !Fits(size, r)) size *= 0.92f;
        list.Add(new DrawText(text, r, size, tint, Align, Wrap, Bold));
    }

    bool Fits(float size, Rect r)
    {
        var lines = Wrap ? TextMetrics.Wrap(text, size, r.width, Bold) : [text];
        float lineHeight = TextMetrics.Measure("Ag", size, Bold).Y;
        return lines.Count * lineHeight <= r.height + 0.5f && lines.All(l => TextMetrics.Measure(l, size, Bold).X <= r.width + 0.5f);
    }
}
