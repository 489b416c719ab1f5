/*
 * Two components that sit on HUD widgets, look up the sibling parts they drive in OnCreated, and
 * update them from OnFrame. One derives a label's text from the race's car list, leaving it empty
 * while there is no race. The other turns a single growing age into scale, position and opacity.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Content;

/// <summary>Writes "/N" beside the place number: N is the number of cars in the race.</summary>
public sealed class CarCountLabel : Component
{
    Label? label;

    protected override void OnCreated() => label = GetComponent<Label>();

    protected override void OnFrame()
    {
        if (label is null) return;
        int cars = RaceManager.Instance.Alive() ? RaceManager.Instance.cars.Count : 0;
        label.text = cars > 0 ? "/" + cars.ToString(CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>The badge animation: pops in, floats up and fades out over its three seconds.</summary>
public sealed class BadgePopup : Component
{
    public const float Lifetime = 3f;

    WidgetGroup? group;
    UiRect? rect;
    Vector2 start;
    float age;

    protected override void OnCreated()
    {
        group = GetComponent<WidgetGroup>();
        rect = GetComponent<UiRect>();
        start = rect?.AnchoredPosition ?? Vector2.Zero;
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
    }

    protected override void OnFrame()
    {
        age += Runtime.Clock.FrameDuration;
        float pop = MathUtil.Clamp01(age / 0.25f);
        // Eases out from 0.6 to 1 with a sine bump on top: at pop 0.8 the scale is about 1.03, and
        // it settles at exactly 1.
        float grow = 0.6f + 0.4f * (1 - (1 - pop) * (1 - pop)) + 0.08f * MathF.Sin(pop * MathF.PI);
        Transform.LocalScale = new Vector3(grow, grow, 1);
        if (rect is not null) rect.AnchoredPosition = start - new Vector2(0, 36 * MathUtil.Clamp01(age / Lifetime));
        if (group is not null) group.Alpha = MathUtil.Clamp01((Lifetime - age) / 0.6f);
    }
}
