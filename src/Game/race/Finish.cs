using Engine;

namespace Game.Race;

/// <summary>
/// The finish line's trigger volume: every car collider tagged "Collider" that enters it is
/// reported to the race director, and when that crossing ended the race the emitters under
/// <see cref="particleParent"/> celebrate.
/// </summary>
public sealed class Finish : Component
{
    /// <summary>Object whose emitters celebrate the finish.</summary>
    public SceneObject? particleParent;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.SceneObject.GetComponentInParent<CarController>();
        if (car is null || !other.SceneObject.CompareTag(TrackTriggers.CarColliderTag)) return;
        if (RaceManager.Instance is not { } director || !director.Alive()) return;
        if (director.FinishPassed(car)) PlayParticles();
    }

    /// <summary>Plays every emitter under <see cref="particleParent"/>.</summary>
    public void PlayParticles()
    {
        if (!particleParent.Alive()) return;
        foreach (var emitter in particleParent.GetComponentsInChildren<CelebrationEmitter>()) emitter.Play();
    }
}
