using Engine;

namespace Game.RaceUi;

/// <summary>Deactivates every direct child of its object when it is created; the object itself stays active.</summary>
public sealed class DisableObjectAtStart : Component
{
    protected override void OnCreated()
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
    }
}
