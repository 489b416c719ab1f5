using System.Numerics;
using Engine;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

/// <summary>Calls Move each physics step with fixed inputs; can hold the body at a speed along its facing first.</summary>
sealed class TestDriver : Component
{
    public CarController? car;
    public float steering, accel;
    public float? holdSpeed;
    public Quaternion beforeMove, afterMove;

    protected override void OnPhysicsStep()
    {
        if (car?.m_Rigidbody is not { } body) return;
        if (holdSpeed is { } v) body.velocity = car.Transform.Forward * v;
        beforeMove = car.Transform.Rotation;
        car.Move(steering, accel, 0);
        afterMove = car.Transform.Rotation;
    }
}

/// <summary>One physics car on the flat test track, settled on its springs and allowed to move.</summary>
sealed class CarFixture : IDisposable
{
    public readonly HeadlessHost Host = new(seed: 5);
    public readonly CarController Car;
    public readonly TestDriver? Driver;

    /// <param name="slot">The car's start slot, set before it first becomes active.</param>
    /// <param name="beforeStart">Adds to the scene once the car exists, before anything becomes active.</param>
    public CarFixture(bool player = true, bool withDriver = true, CarTemplate? template = null, int slot = 0, Action<CarController>? beforeStart = null)
    {
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        Host.Runtime.MakeCurrent();
        var start = TestTrack.Build(Host.Runtime.Scenes.ActiveScene);
        Car = CarFactory.Create(template ?? CarTemplates.Default, start.position, start.rotation, player);
        Car.fuel_station_id = slot;
        beforeStart?.Invoke(Car);
        if (player) Car.SceneObject.GetComponent<CarUserControl>()!.Enabled = false;
        if (withDriver)
        {
            Driver = Car.SceneObject.AddComponent<TestDriver>();
            Driver.car = Car;
        }
        Host.Step(50, 0.02f);
        Car.CanMove = true;
    }

    public Rigidbody Body => Car.m_Rigidbody!;
    public WheelCollider[] Wheels => Car.m_WheelColliders;
    public void Steps(int n) => Host.Step(n, 0.02f);

    public void Dispose()
    {
        CrossPlatformInput.Reset();
        Host.Dispose();
    }
}
