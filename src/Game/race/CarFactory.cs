using System.Numerics;
using Engine;
using Game.Content.Cars;

namespace Game.Race;

/// <summary>
/// Assembles a car from a template: body with its chassis collider, four wheels with their
/// visible wheel objects, the route tracker, the drive model and, once the look is on, the
/// car's effects. The player's car also gets <see cref="CarUserControl"/>. Cars start with
/// <see cref="CarController.CanMove"/> false.
/// </summary>
public static class CarFactory
{
    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <param name="paint">The car's colour (the player's choice); the template's when not given.</param>
    public static CarController Create(CarTemplate template, Vector3 position, Quaternion rotation, bool player, string? name = null, Color? paint = null)
    {
        if (paint is { } chosen) template = template with { Paint = chosen };
        var car = new SceneObject(name ?? template.Name);
        car.Transform.SetPositionAndRotation(position, rotation);

        var chassis = new SceneObject("Collider", car.Transform) { Tag = "Collider" };
        chassis.Transform.LocalPosition = template.BodyCenter;
        chassis.AddComponent<BoxCollider>().size = template.BodySize;

        var wheels = new WheelCollider[4];
        var meshes = new Transform?[4];
        for (int i = 0; i < 4; i++)
        {
            var mount = new SceneObject(WheelNames[i] + " Collider", car.Transform);
            mount.Transform.LocalPosition = template.WheelMount(i);
            var w = mount.AddComponent<WheelCollider>();
            w.radius = template.WheelRadius;
            w.suspensionDistance = template.SuspensionDistance;
            w.suspensionSpring = new JointSpring(template.Spring, template.Damper, 0.5f);
            w.forceAppPointDistance = template.ForceHeight;
            w.forwardFriction = template.ForwardFriction;
            w.sidewaysFriction = i < 2 ? template.FrontSidewaysFriction : template.RearSidewaysFriction;
            wheels[i] = w;

            var visible = new SceneObject(WheelNames[i], car.Transform);
            visible.Transform.LocalPosition = template.WheelMount(i) - new Vector3(0, template.SuspensionDistance * 0.5f, 0);
            meshes[i] = visible.Transform;
        }

        var body = car.AddComponent<Rigidbody>();
        body.mass = template.Mass;
        body.drag = 0.1f;
        body.angularDrag = 0.5f;

        var tracker = car.AddComponent<WaypointProgressTracker>();
        tracker.autoTargetCircuit = !player;

        var controller = car.AddComponent<CarController>();
        controller.m_WheelColliders = wheels;
        controller.m_WheelMeshes = meshes;
        controller.torqueStrenght = template.Torque;
        controller.m_MaximumSteerAngle = template.MaximumSteerAngle;
        controller.m_TopSpeed = template.TopSpeed;
        controller.m_SlipLimit = template.SlipLimit;
        controller.COM = template.CentreOfMass;
        controller.m_CentreOfMassOffset = template.CentreOfMass;
        controller.NitroStrenght = template.NitroStrength;
        controller.MaxNitro = template.MaxNitro;
        controller.nitroLosePerSecond = template.NitroLosePerSecond;
        controller.maxFuel = template.MaxFuel;
        controller.fuelLostPerSecond = template.FuelLostPerSecond;
        controller.fuelRestorePerSecond = template.FuelRestorePerSecond;
        // The in-car view hangs under the camera rig's pivot, which rests above and behind the car's origin.
        controller.maskCameraPositionOverride = template.MaskCameraPosition - AutoCam.ForwardPivot;
        controller.lapProgressTracker = tracker;
        body.centerOfMass = template.CentreOfMass;

        if (player) car.AddComponent<CarUserControl>();
        else if (template.Opponent is { } driving) OpponentDriver.Fit(controller, tracker, driving);
        template.Dress?.Invoke(controller, template);
        CarEffectsKit.Attach(controller, template, player);
        return controller;
    }

    /// <summary>How much of a ghost car shows: enough to follow, little enough to see the road through it.</summary>
    public const float GhostOpacity = 0.38f;

    /// <summary>
    /// A car that can only be seen: the look's model, see-through, with no collider, body, wheels
    /// or drive model, so nothing of the race can touch it or be touched by it.
    /// </summary>
    public static SceneObject CreateGhost(CarLook look, Color paint, string name = "Ghost")
    {
        var model = CarModelBuilder.Build(look, paint, null, name);
        foreach (var renderer in model.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            renderer.Materials = renderer.Materials.Select(Translucent).ToArray();
        return model.Root;
    }

    static Material Translucent(Material material)
    {
        var copy = material.Clone();
        copy.Transparent = true;
        copy.color = copy.color.WithAlpha(GhostOpacity);
        if (copy.HasProperty("_LerpToColor")) copy.SetColor("_LerpToColor", copy.GetColor("_LerpToColor").WithAlpha(GhostOpacity));
        return copy;
    }
}
