using Engine;

namespace Game.Race;

/// <summary>Removes its object once <see cref="seconds"/> of game time have passed since it was added.</summary>
public sealed class TimedRemoval : Component
{
    public float seconds = 10f;
    float age;

    protected override void OnFrame()
    {
        age += Runtime.Clock.FrameDuration;
        if (age >= seconds) SceneObject.Destroy(SceneObject);
    }
}
