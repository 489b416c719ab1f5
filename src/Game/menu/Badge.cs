using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Menu;

/// <summary>
/// One collectable badge on the track: it spins, and when the player's car drives through it,
/// it raises the shared badge event and vanishes.
/// </summary>
public sealed class Badge : Component
{
    /// <summary>The car's colliders that count for the track's triggers carry this tag.</summary>
    public const string CarColliderTag = "Collider";

    /// <summary>Raised for every badge collected; lives for the whole process.</summary>
    public static readonly Notification badgeCollectedEvent = new();

    // Listeners of a finished race are skipped once their scene is gone; a reset (between tests) drops them all.
    static Badge() => Runtime.StaticResets.Add(badgeCollectedEvent.Clear);

    /// <summary>The visible model, turned about its own forward axis.</summary>
    public Transform? _badgeObject;
    /// <summary>Spin rate, degrees per second.</summary>
    public float _speed = 150f;

    /// <summary>Set by the first touch: the object goes only at the end of the frame, and a car has several colliders.</summary>
    public bool Collected { get; private set; }

    protected override void OnFrame() => _badgeObject?.Rotate(Vector3.UnitZ, _speed * Runtime.Clock.FrameDuration);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Collected) return;
        if (other.SceneObject.GetComponentInParent<CarUserControl>() is null || !other.SceneObject.CompareTag(CarColliderTag)) return;
        Collected = true;
        badgeCollectedEvent.Invoke();
        SceneObject.Destroy(SceneObject);
    }
}
