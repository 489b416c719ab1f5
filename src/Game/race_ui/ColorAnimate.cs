using Engine;

namespace Game.RaceUi;

/// <summary>
/// Tints its text label from white (<see cref="value"/> 1) to pure red (0) once per frame; an
/// animation in the scene drives <see cref="value"/>.
/// </summary>
public sealed class ColorAnimate : Component
{
    public Label? text;
    /// <summary>The green and blue level of the tint.</summary>
    public float value = 1f;

    protected override void OnFirstActive() => text = GetComponent<Label>();

    protected override void OnFrame()
    {
        if (text is not null) text.Color = new Color(1, value, value, 1);
    }
}
