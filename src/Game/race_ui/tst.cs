using Engine;

#pragma warning disable CS8981 // the scene tool knows the component by this name

namespace Game.RaceUi;

/// <summary>
/// A scene-building operation: reduces the level-of-detail groups of the objects whose names
/// contain one of <see cref="objectsNames"/> to one level (the first level's renderers, shown
/// down to <see cref="lod2value"/> of the screen height). Nothing in the game calls it.
/// </summary>
public sealed class tst : Component
{
    public List<string> objectsNames = new();
    /// <summary>Kept for the scene tool; not used.</summary>
    public float lod1value;
    public float lod2value;

    public void ChangeLod()
    {
        foreach (var fragment in objectsNames)
            foreach (var o in Runtime.AllObjects().Where(o => o.ActiveInHierarchy && o.Name.Contains(fragment, StringComparison.Ordinal)).ToList())
            {
                if (o.GetComponent<LodGroup>() is not { lodCount: > 0 } group) continue;
                var first = group.GetLods()[0];
                group.SetLods([new Lod(lod2value, first.renderers)]);
                group.RecalculateBounds();
            }
    }

    public void StartSpawn() => throw new NotImplementedException();
}
