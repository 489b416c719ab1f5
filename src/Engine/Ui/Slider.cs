using System.Numerics;

namespace Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging or tapping.
/// Every change of the value, by the player or by code, is reported; setting the same value is not.
/// A slider of whole numbers from 0 to 1 is a two-position switch that a tap flips.
/// </summary>
public class Slider : Selectable
{
    public readonly Notification<float> onValueChanged = new();

    float current;
    bool dragged;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1;
    public bool wholeNumbers { get; set; }

    /// <summary>Filled part: its right anchor follows the value.</summary>
    public UiRect? FillRect { get; set; }
    /// <summary>The knob: its anchors follow the value.</summary>
    public UiRect? HandleRect { get; set; }

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Two positions only: a tap flips it instead of jumping to the tapped point.</summary>
    public bool IsSwitch => wholeNumbers && maxValue - minValue == 1;

    public override bool HandlesDrag => true;

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        ShowValue();
        if (notify) onValueChanged.Invoke(current);
    }

    void ShowValue()
    {
        float n = MathUtil.Clamp01(normalizedValue);
        if (FillRect is not null) FillRect.AnchorMax = FillRect.AnchorMax with { X = n };
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n };
        }
    }

    protected override void OnCreated()
    {
        current = Math.Clamp(current, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        ShowValue();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        dragged = false;
        if (Usable && !IsSwitch) SetFromPointer(e.Position);
    }

    public override void OnDrag(PointerEvent e)
    {
        if (!Usable) return;
        if (IsSwitch && Vector2.Distance(e.Position, e.PressPosition) < UiSystem.DragThreshold) return;
        dragged = true;
        SetFromPointer(e.Position);
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (Usable && IsSwitch && !dragged) value = current == minValue ? maxValue : minValue;
    }

    void SetFromPointer(Vector2 p)
    {
        var r = Rect.ScreenRect;
        if (r.width <= 0) return;
        normalizedValue = (p.X - r.x) / r.width;
    }
}
