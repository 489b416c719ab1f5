using Engine;
using Game.Core;
using Game.Race;

namespace Game.Menu;

/// <summary>
/// Paints one race car when it first becomes active: the player's car in the colour chosen in
/// the showroom, an opponent in a random colour from its own list.
/// </summary>
public sealed class CarColor : Component
{
    /// <summary>The car's painted parts.</summary>
    public List<MeshRenderer> renderers = new();
    /// <summary>Which material of each renderer carries the paint.</summary>
    public int materialIndex;
    /// <summary>Colours an opponent may get.</summary>
    public Color[] colors = [];

    protected override void OnFirstActive() => ChangeColor();

    public void ChangeColor()
    {
        var car = GetComponent<CarController>() ?? GetComponentInParent<CarController>();
        Color? paint;
        if (car is { IsPlayer: true })
        {
            // A race started without the showroom has no chosen colour; the car keeps the one it was built in.
            var chosen = GameManager.Instance.Alive() ? GameManager.Instance.inGameSettings.carColor : default;
            paint = chosen.a > 0 ? chosen : null;
        }
        else
        {
            var random = Game.Race.RaceManager.Draws;
            random.Seed(random.Range(int.MinValue, int.MaxValue));
            paint = colors.Length > 0 ? colors[random.Range(0, colors.Length)] : null;
        }
        if (paint is not { } colour) return;
        foreach (var renderer in renderers)
            if (renderer.Alive() && materialIndex >= 0 && materialIndex < renderer.Materials.Length)
                renderer.Materials[materialIndex].SetColor("_Color", colour);
    }
}
