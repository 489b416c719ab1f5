using Engine;

/// <summary>
/// Keeps every particle emitter and skid trail of the scene switched off, so a driven race can
/// be timed without its car effects and with everything else as it was.
/// </summary>
sealed class EffectsOff : Component
{
    protected override void OnAfterFrame()
    {
        // Switching a component off changes the list of running ones: pick them out first.
        foreach (var c in Runtime.RunningComponents.Where(c => c is ParticleSystem or SkidTrail && c.Enabled).ToList())
            c.Enabled = false;
    }
}
