namespace Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture or a flat colour, with an optional fill amount for gauges.</summary>
public class Image : Widget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Shown part of the picture for gauges, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Source pixels kept unscaled at each edge (nine-slice); 0 stretches the whole picture.</summary>
    public float SliceBorder { get; set; }
    /// <summary>Turn in degrees about the rectangle's pivot.</summary>
    public float Rotation { get; set; }
    /// <summary>Above 0, a picture-less image draws only its outline this many canvas units thick.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>A flat shadow drawn under a picture-less image, offset in canvas units; clear draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0, 4);
    /// <summary>Extra tint set by a button on the same object for its hover, pressed and disabled states.</summary>
    public Color StateTint { get; set; } = Color.White;

    public override void Paint(DrawList list, Rect r, float scale)
    {
        var tint = Color * StateTint * UiSystem.GroupAlpha(this);
        if (tint.a <= 0) return;
        float amount = MathUtil.Clamp01(FillAmount);
        if (Sprite is null)
        {
            if (Fill == FillMethod.Horizontal) r = r with { width = r.width * amount };
            else if (Fill == FillMethod.Vertical) r = r with { y = r.yMax - r.height * amount, height = r.height * amount };
            if (r.width <= 0 || r.height <= 0) return;
            if (OutlineWidth > 0)
            {
                list.Add(new StrokeRect(r, tint, OutlineWidth * scale, CornerRadius * scale));
                return;
            }
            var shadow = ShadowColor * UiSystem.GroupAlpha(this);
            if (shadow.a > 0)
                list.Add(new FillRect(r with { x = r.x + ShadowOffset.X * scale, y = r.y + ShadowOffset.Y * scale }, shadow, CornerRadius * scale));
            list.Add(new FillRect(r, tint, CornerRadius * scale));
            return;
        }
        var src = Sprite.Region;
        if (PreserveAspect && src.height > 0 && r.height > 0)
        {
            float aspect = src.width / src.height;
            if (r.width / r.height > aspect) { float w = r.height * aspect; r = r with { x = r.x + (r.width - w) / 2, width = w }; }
            else { float h = r.width / aspect; r = r with { y = r.y + (r.height - h) / 2, height = h }; }
        }
        switch (Fill)
        {
            case FillMethod.Horizontal:
                src = src with { width = src.width * amount };
                r = r with { width = r.width * amount };
                break;
            case FillMethod.Vertical:
                src = src with { y = src.y + src.height * (1 - amount), height = src.height * amount };
                r = r with { y = r.yMax - r.height * amount, height = r.height * amount };
                break;
            case FillMethod.Radial360:
                list.Add(new DrawRadialImage(Sprite.Texture, src, r, tint, amount));
                return;
        }
        if (r.width <= 0 || r.height <= 0) return;
        var pivot = Rect.Pivot;
        list.Add(new DrawImage(Sprite.Texture, src, r, tint, Rotation, pivot, SliceBorder, scale));
    }
}
