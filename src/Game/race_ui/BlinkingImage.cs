using Engine;

namespace Game.RaceUi;

/// <summary>Makes its image pulse: the alpha swings between 0.25 and 1.25 (shown as 1) every 2 s of game time.</summary>
public sealed class BlinkingImage : Component
{
    public Image? img;

    protected override void OnFirstActive() => img = GetComponent<Image>();

    protected override void OnFrame()
    {
        if (img is null) return;
        float alpha = (MathF.Sin(Runtime.Clock.GameTime * MathF.PI) + 1.5f) * 0.5f;
        img.Color = new Color(1, 1, 1, alpha);
    }
}
