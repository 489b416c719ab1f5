using Engine;

namespace Game.Race;

/// <summary>
/// Nitro flames and sound, the gear-switch flash and the crash sound of one car. The controller
/// drives it; this keeps the state the look and sound are made from.
/// </summary>
public sealed class NitroEffects : Component
{
    public bool effectOn;
    public int gearSwitchFlashes;
    public int crashSounds;
    /// <summary>Switches with sound that the nitro sound would follow.</summary>
    public int soundedToggles;

    public void ToggleEffect(bool act, bool sound)
    {
        if (sound && act != effectOn) soundedToggles++;
        effectOn = act;
    }

    public void ShowGearSwitchingEffect() => gearSwitchFlashes++;
    public void PlayCarCrashSound() => crashSounds++;
}

/// <summary>The brake light: lit while the throttle of the step is negative.</summary>
public sealed class CarStoplight : Component
{
    public bool lit;

    public void SetCarStopLight(float accel) => lit = accel < 0;
}

/// <summary>Smoke, skid trail, skid sound and grass spray of one wheel.</summary>
public sealed class WheelEffects : Component
{
    public bool PlayingAudio { get; private set; }
    public bool grassParticles;
    public bool skidTrail;
    public int smokePuffs;

    public void EmitTyreSmoke() { smokePuffs++; skidTrail = true; }
    public void PlayAudio() => PlayingAudio = true;
    public void StopAudio() => PlayingAudio = false;
    public void EndSkidTrail() => skidTrail = false;
    public void ToggleGrassParticle(bool on) => grassParticles = on;
}
