using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// Saves drawing: hides the renderers of its object and its descendants while the player is
/// farther than <see cref="distanceToDisable"/> away, and shows them again when the player
/// comes back within it. It does nothing while there is no player to measure from.
/// </summary>
public sealed class DistanceDisabler : Component
{
    public float distanceToDisable = 200f;
    /// <summary>The position to measure from; the object tagged "Player" when not set.</summary>
    public Transform? target;
    public readonly List<MeshRenderer> renderers = new();
    public readonly List<SpriteRenderer> sprites = new();

    protected override void OnFirstActive()
    {
        renderers.AddRange(GetComponentsInChildren<MeshRenderer>());
        sprites.AddRange(GetComponentsInChildren<SpriteRenderer>());
    }

    protected override void OnFrame()
    {
        if (target is null || !target.SceneObject.Alive()) target = Runtime.FindWithTag("Player")?.Transform;
        if (target is null) return;
        bool show = Vector3.Distance(Transform.Position, target.Position) <= distanceToDisable;
        foreach (var r in renderers)
            if (r.Alive() && r.Enabled != show) r.Enabled = show;
        foreach (var s in sprites)
            if (s.Alive() && s.Enabled != show) s.Enabled = show;
    }
}
