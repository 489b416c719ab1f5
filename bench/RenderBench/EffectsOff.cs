using Engine;

/// <summary>
/// Keeps every particle emitter and skid trail of the scene switched off, so a driven race can
/// be timed without its car effects and with everything else as it was.
/// </summary>
sealed class EffectsOff : Component
{
    protected override void OnAfterFrame()
    {
        foreach (var c in Runtime.RunningComponents)
            if (c is ParticleSystem or SkidTrail && c.Enabled) c.Enabled = false;
    }
}
