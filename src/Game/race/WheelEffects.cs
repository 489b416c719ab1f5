using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// Tyre smoke, skid marks, the skid sound and grass spray of one physics wheel. Smoke comes
/// from the car's one smoke emitter, moved to the wheel's ground point for each puff. A skid
/// mark is a trail laid at the tyre's contact (where the wheel is drawn) from the first puff
/// until the skid ends; then it is left lying under "Skid Trails - Detached" and removed 10 s later.
/// </summary>
public sealed class WheelEffects : Component
{
    public const string DetachedTrailsName = "Skid Trails - Detached";
    /// <summary>Seconds a finished skid mark stays on the road.</summary>
    public const float TrailStays = 10f;
    /// <summary>The name of the car's smoke emitter object, by which a wheel finds it.</summary>
    public const string SmokeName = "Tyre Smoke";

    /// <summary>The car's tyre-smoke emitter; looked for among the car's objects when not set.</summary>
    public ParticleSystem? skidParticles;
    public AudioSource? skidSource;
    /// <summary>Grass thrown up while the wheel runs on grass; optional.</summary>
    public ParticleSystem? grassParticles;
    /// <summary>Width of the mark a tyre leaves, metres.</summary>
    public float trailWidth = 0.25f;
    public Color trailColor = new(0.04f, 0.04f, 0.04f, 0.75f);

    WheelCollider? wheel;
    SkidTrail? trail, spare;
    Transform? detached;

    /// <summary>The mark being laid, if any.</summary>
    public SkidTrail? skidTrail => trail;
    public bool PlayingAudio => skidSource is { isPlaying: true };

    protected override void OnFirstActive()
    {
        wheel = GetComponent<WheelCollider>();
        skidParticles ??= FindCarSmoke();
        if (skidParticles is null) Runtime.Log.Warning(SceneObject.Name + " no particle system found on car to generate smoke particles");
        grassParticles?.Stop();
    }

    ParticleSystem? FindCarSmoke()
    {
        var root = GetComponentInParent<CarController>()?.SceneObject ?? SceneObject;
        foreach (var p in root.GetComponentsInChildren<ParticleSystem>())
            if (p.SceneObject.Name == SmokeName) return p;
        return null;
    }

    /// <summary>One puff of smoke at the wheel's ground point; the first one of a skid starts its mark.</summary>
    public void EmitTyreSmoke()
    {
        if (skidParticles is not null && wheel is not null)
        {
            wheel.GetWorldPose(out var centre, out _);
            skidParticles.Transform.Position = centre - wheel.Transform.Up * wheel.radius;
            skidParticles.Emit(1);
        }
        // A mark nobody sees is not laid: it is a mesh and nothing else.
        if (trail is null && !Runtime.NothingDrawn) StartTrail();
    }

    public void PlayAudio() => skidSource?.Play();

    public void StopAudio() => skidSource?.Stop();

    /// <summary>Leaves the mark being laid where it lies; it goes 10 s later.</summary>
    public void EndSkidTrail()
    {
        if (trail is null) return;
        if (trail.pointCount < 2)
        {
            // Nothing to show yet (the slide lasted a moment): the wheel keeps it for its next slide.
            trail.Clear();
            spare = trail;
            trail = null;
            return;
        }
        var left = trail.SceneObject;
        trail = null;
        left.Transform.SetParent(DetachedTrails());
        left.AddComponent<TimedRemoval>().seconds = TrailStays;
    }

    public void ToggleGrassParticle(bool on)
    {
        if (grassParticles is null) return;
        if (on && !grassParticles.isPlaying) grassParticles.Play();
        else if (!on && grassParticles.isPlaying) grassParticles.Stop();
    }

    void StartTrail()
    {
        if (spare is not null && spare.SceneObject.Alive())
        {
            trail = spare;
            spare = null;
            AddTrailPoint();
            return;
        }
        var o = new SceneObject("Skid Trail", Transform);
        trail = o.AddComponent<SkidTrail>();
        // Points live no longer than the mark itself, so it has faded away when it is removed.
        trail.lifetime = TrailStays;
        trail.fadeDuration = 4f;
        trail.minDistance = 0.25f;
        trail.maxPoints = 400;
        trail.color = trailColor;
        AddTrailPoint();
    }

    /// <summary>The holder of finished marks, found or made once (finding by name walks the whole scene).</summary>
    Transform DetachedTrails()
    {
        if (detached is null || !detached.SceneObject.Alive())
            detached = (Runtime.FindByName(DetachedTrailsName) ?? new SceneObject(DetachedTrailsName)).Transform;
        return detached;
    }

    // Laid where the tyre is drawn, so the mark never runs ahead of the car between physics steps.
    protected override void OnAfterFrame()
    {
        if (trail is not null) AddTrailPoint();
    }

    void AddTrailPoint()
    {
        if (trail is null || wheel is null || !wheel.GetGroundHit(out var hit)) return;
        wheel.GetWorldPose(out var centre, out _);
        var ground = centre - wheel.Transform.Up * wheel.radius;
        if (RenderPose.BodyOf(Transform) is { } body)
        {
            // From the body's physics pose to where it is drawn this frame.
            var local = Vector3.Transform(ground - body.Transform.Position, Quaternion.Conjugate(body.Transform.Rotation));
            ground = body.InterpolatedPosition + Vector3.Transform(local, body.InterpolatedRotation);
        }
        trail.AddPoint(ground, hit.normal, trailWidth, 1f);
    }
}
