using System.Numerics;
using Engine;
using Game.Content.Cars;
using Game.Content.Geometry;
using Game.Menu;
using Game.RaceUi;

namespace Game.Content;

/// <summary>The built showroom: its root, the controller with the cars, and the turning camera.</summary>
public sealed record ShowroomStage(SceneObject Root, CarSwitchController Controller, Camera Camera);

/// <summary>
/// The showroom of the menu scene: the studio, every selectable car at the display spot or
/// waiting behind the entry gate, and a camera circling the display spot.
/// </summary>
public static class Showroom
{
    /// <summary>Cars leave forwards through the far gate and arrive through the near one, both beyond the wall.</summary>
    public static readonly Vector3 DisplaySpot = Vector3.Zero, DriveOut = new(0, 0, 16.5f), Waiting = new(0, 0, -16.5f);

    public static ShowroomStage Build(Transform? parent = null)
    {
        var root = new SceneObject("Showroom", parent);
        AddLight(root);
        ShowroomStudio.Build(root);

        var spot = Marker(root, "DisplaySpot", DisplaySpot);
        var exit = Marker(root, "DriveOut", DriveOut);
        var wait = Marker(root, "Waiting", Waiting);
        var (camera, turning) = AddCamera(root);

        var controller = root.AddComponent<CarSwitchController>();
        controller.rotCam = turning;
        var looks = CarCatalog.Players;
        for (int i = 0; i < looks.Count; i++)
        {
            var car = AddCar(root, looks[i], spot, exit, wait);
            car.Transform.Position = i == 0 ? spot.Position + new Vector3(0, 0, CarSwitchObject.ArrivalOffset) : wait.Position;
            controller.cars.Add(car);
        }
        return new ShowroomStage(root, controller, camera);
    }

    static Transform Marker(SceneObject root, string name, Vector3 position)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    static void AddLight(SceneObject root)
    {
        var sun = new SceneObject("StudioLight", root.Transform).AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.25f, -1f, -0.35f));
        sun.Color = new Color(1f, 0.97f, 0.93f);
        sun.Intensity = 0.92f;
        sun.Ambient = new Color(0.42f, 0.43f, 0.50f);
    }

    /// <summary>A rig at the display spot that turns; the camera on it looks a little to the left of the car, so the car stands right of the panel's data card.</summary>
    static (Camera camera, RotateCamera turning) AddCamera(SceneObject root)
    {
        var rig = new SceneObject("CameraRig", root.Transform);
        rig.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35 * MathUtil.Deg2Rad);
        var turning = rig.AddComponent<RotateCamera>();
        var o = new SceneObject("ShowroomCamera", rig.Transform);
        o.Transform.LocalPosition = new Vector3(0, 2.5f, 9.4f);
        o.Transform.LookAt(rig.Transform.TransformPoint(new Vector3(1.05f, 0.55f, 0)));
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 36;
        camera.NearClip = 0.2f;
        camera.FarClip = 80;
        camera.Clear = ClearMode.Colour;
        camera.ClearColor = new Color(0.05f, 0.045f, 0.07f);
        // Drawn only while the car panel is in view.
        camera.Enabled = false;
        return (camera, turning);
    }

    static CarSwitchObject AddCar(SceneObject root, CarLook look, Transform spot, Transform exit, Transform wait)
    {
        var model = CarModelBuilder.Build(look, look.Colors[0], root.Transform, look.Name);
        AddShadow(model, look);
        var car = model.Root.AddComponent<CarSwitchObject>();
        car.rend = model.BodyRenderer;
        car.materialIndex = CarModel.PaintMaterialIndex;
        car.colors = look.Colors.ToList();
        car.enterPos = spot;
        car.exitPos = exit;
        car.startPos = wait;
        car.tires = model.Wheels.Select(w => w.Transform).ToList();
        var t = look.Texts;
        (car.carVelocity, car.carSpeed, car.carPower, car.carWeight, car.carDrive) = (t.carVelocity, t.carSpeed, t.carPower, t.carWeight, t.carDrive);
        (car.carEngine, car.carGearbox, car.carName, car.carSiteUrl) = (t.carEngine, t.carGearbox, t.carName, t.carSiteUrl);
        return car;
    }

    /// <summary>A soft dark patch under the car that travels with it.</summary>
    static void AddShadow(CarModel model, CarLook look)
    {
        var (centre, size) = look.BodyBox;
        var o = new SceneObject("Shadow", model.Root.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0.02f, centre.Z);
        var mb = new MeshBuilder();
        float hx = size.X / 2 + 0.45f, hz = size.Z / 2 + 0.55f;
        mb.QuadFacing(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz),
            new(0, 0), new(1, 0), new(1, 1), new(0, 1), Vector3.UnitY);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMeshes("car shadow")[0];
        r.Material = new Material(Shaders.Unlit, new Color(0, 0, 0, 0.9f)) { Name = "Shadow", MainTexture = ShowroomArt.Shadow, Transparent = true };
    }
}
