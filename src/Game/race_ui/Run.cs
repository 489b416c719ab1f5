using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// A scene-building operation: lays a row of banners, <see cref="number"/> copies of the
/// banner template 5.62 units apart along Z from <see cref="refPosition"/>, under a new object
/// "Baners". Nothing in the game calls it; a scene tool does.
/// </summary>
public sealed class Run : Component
{
    public const float Spacing = 5.62f;

    public int number = 50;
    /// <summary>Makes one banner under the given parent.</summary>
    public Func<Transform, SceneObject>? baner;
    public Vector3 refPosition;

    public SceneObject StartSpawn()
    {
        var row = new SceneObject("Baners");
        for (int i = 0; i < number && baner is not null; i++)
        {
            var copy = baner(row.Transform);
            copy.Transform.Position = refPosition + new Vector3(0, 0, i * Spacing);
        }
        return row;
    }
}
