using Engine;

namespace Game.Race;

/// <summary>
/// Brake lights, tyre smoke and skid marks for a computer-driven car, which the drive model
/// shows for the player's car only. Once per physics step, from the throttle and the wheels'
/// slips of the step before, by the same rules as the player's car; the skids are silent.
/// </summary>
public sealed class OpponentEffects : Component
{
    CarController? car;

    protected override void OnFirstActive() => car = GetComponent<CarController>();

    protected override void OnPhysicsStep()
    {
        // Lights, smoke and skid marks are only looked at.
        if (Runtime.NothingDrawn || car is not { CanMove: true, IsPlayer: false }) return;
        car.carStopLight?.SetCarStopLight(car.AccelInput);
        for (int i = 0; i < car.m_WheelColliders.Length && i < car.m_WheelEffects.Length; i++)
        {
            if (car.m_WheelEffects[i] is not { } effects || car.m_WheelColliders[i] is not { } wheel) continue;
            wheel.GetGroundHit(out var hit);
            if (Skids(hit, car.AccelInput, car.m_SlipLimit)) effects.EmitTyreSmoke();
            else effects.EndSkidTrail();
        }
    }

    /// <summary>The drive model's skid rule: spinning or locked under throttle or brake, or sliding sideways, not on grass.</summary>
    public static bool Skids(in WheelHit hit, float accelInput, float slipLimit)
    {
        bool onGrass = hit.collider is not null && hit.collider.Tag == "Grass";
        return !onGrass && ((MathF.Abs(hit.forwardSlip) >= 0.987f && accelInput != 0) || MathF.Abs(hit.sidewaysSlip) >= slipLimit);
    }
}
