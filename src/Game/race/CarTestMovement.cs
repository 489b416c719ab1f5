using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// A test rig that drives a bare car (body and wheels, no drive model) straight from the
/// engine's "Vertical" and "Horizontal" axes: torque up to a wheel speed, speed-dependent
/// steering and simple brakes.
/// </summary>
public sealed class CarTestMovement : Component
{
    public Vector3 COM;
    public WheelCollider[] wheelColliders = [];
    public int torqueLenght;
    public bool breakAllowed;
    public float torqueStrenght = 2500;
    public float steerAngle = 25;
    public float breakStrenght = 2000;
    /// <summary>Wheel speed (km/h, from wheel 2) up to which the motor drives.</summary>
    public float speed = 120;
    /// <summary>Body speed (m/s) up to which the motor drives; full steering fades out towards it.</summary>
    public float magnitude = 40;
    public bool turning;
    public Rigidbody? body;
    public float currentSpeed;

    protected override void OnFirstActive()
    {
        body = GetComponent<Rigidbody>();
        if (body is not null) body.centerOfMass = COM;
        torqueLenght = wheelColliders.Length;
    }

    float BodySpeed => body?.velocity.Length() ?? 0;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        breakAllowed = input.GetAxis("Vertical") < 0 && breakStrenght > 20;
        breakStrenght = BodySpeed > 10 ? 10000 : 20;
        if (breakAllowed)
        {
            foreach (var wheel in wheelColliders) { wheel.brakeTorque = breakStrenght; wheel.motorTorque = 0; }
            if (body is not null) body.drag = 0.4f;
        }
        else if (VerticalHeld(input))
        {
            foreach (var wheel in wheelColliders) wheel.brakeTorque = 0;
            if (body is not null) body.drag = 0.1f;
        }
    }

    // "Vertical" is an axis of our input bindings; holding either of its keys counts as the button
    // unless a button of that name is bound.
    static bool VerticalHeld(InputState input) => input.GetButton("Vertical") || input.GetAxis("Vertical") != 0;

    protected override void OnPhysicsStep()
    {
        if (wheelColliders.Length < 3) return;
        var input = Runtime.Input;
        var rear = wheelColliders[2];
        currentSpeed = MathF.Round(rear.radius * rear.rpm * 60 / 1000 * MathF.PI, MidpointRounding.ToEven);
        float v = BodySpeed;
        if (currentSpeed < speed && v <= magnitude)
            foreach (var wheel in wheelColliders) wheel.motorTorque = input.GetAxis("Vertical") * torqueStrenght;
        float fade = magnitude > 0 ? Math.Clamp(1 - v / magnitude, 0.1f, 1f) : 0.1f;
        float angle = fade * input.GetAxis("Horizontal") * steerAngle;
        wheelColliders[0].steerAngle = angle;
        wheelColliders[1].steerAngle = angle;
        turning = input.GetAxis("Horizontal") != 0;
    }
}
