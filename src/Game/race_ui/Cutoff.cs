using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// Drives the cut-off amount ("_CutAmount") of its renderer's material from
/// <see cref="hSliderValue"/> every frame. While the debug interface is shown, a slider at
/// (250, 250), 200 × 80 screen pixels, sets the value from 0 to 1.
/// </summary>
public sealed class Cutoff : Component
{
    public const string Property = "_CutAmount";

    public float hSliderValue;
    public MeshRenderer? rend;
    Slider? slider;

    protected override void OnFirstActive()
    {
        rend = GetComponent<MeshRenderer>();
        var panel = DebugInterface.Of(Runtime).Panel;
        slider = panel.Slider(0, 1, hSliderValue, onChanged: v => hSliderValue = v, name: "Cutoff " + SceneObject.Name)
            .Place(Anchor.TopLeft, new Vector2(250, 250), new Vector2(200, 80)).Get<Slider>();
    }

    protected override void OnFrame()
    {
        if (slider is not null && slider.value != hSliderValue) slider.SetValueWithoutNotify(hSliderValue);
        rend?.Material.SetFloat(Property, hSliderValue);
    }
}
