using Engine;
using Game.Race;

namespace Game.Content.Cars;

/// <summary>
/// Puts a look on a physics car: the model built under the car in its paint, any stand-in box
/// hidden, and a <see cref="CarLookDriver"/> that moves the visible wheels. The car's physics
/// objects are left as the factory made them.
/// </summary>
public static class CarDressing
{
    /// <summary>The template hook for <paramref name="look"/>: paint from the template, else the look's first colour.</summary>
    public static Action<CarController, CarTemplate> For(CarLook look) =>
        (car, template) => Dress(car, look, template.Paint ?? look.Colors[0]);

    public static CarModel Dress(CarController car, CarLook look, Color paint)
    {
        foreach (var r in car.SceneObject.GetComponents<MeshRenderer>()) r.Visible = false;
        if (car.Transform.Find("Collider") is { } chassis)
            foreach (var r in chassis.SceneObject.GetComponents<MeshRenderer>()) r.Visible = false;

        var model = CarModelBuilder.Build(look, paint, car.Transform, "Model");
        var driver = model.Root.AddComponent<CarLookDriver>();
        driver.car = car;
        driver.model = model;
        driver.Follow();
        return model;
    }
}

/// <summary>Each frame: the model's wheels take the physics wheels' poses.</summary>
public sealed class CarLookDriver : Component
{
    public CarController? car;
    public CarModel? model;

    // Only the picture needs the wheels moved: nothing of the race reads the model's.
    protected override void OnAfterFrame()
    {
        if (!Runtime.NothingDrawn) Follow();
    }

    public void Follow()
    {
        if (car is null || model is null) return;
        for (int i = 0; i < model.Wheels.Count && i < car.m_WheelColliders.Length; i++)
        {
            if (car.m_WheelColliders[i] is not { } wheel) continue;
            wheel.GetWorldPose(out var position, out var rotation);
            model.Wheels[i].Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
