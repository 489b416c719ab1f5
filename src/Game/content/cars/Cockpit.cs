using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Race;

namespace Game.Content.Cars;

/// <summary>
/// What the driver sees of the car from the in-car view: a dashboard with two lit dials and a
/// steering wheel that turns with the steering input (the car's animator parameter "Steering").
/// Built in front of the car's in-car camera spot and hidden; the in-car view shows it in place of the body.
/// </summary>
public static class Cockpit
{
    /// <summary>Degrees the steering wheel turns at full lock; negative turns it clockwise, as seen by the driver, for a right turn.</summary>
    public const float WheelTurnAtFullLock = -110f;

    public static SceneObject Build(CarController car, CarTemplate template)
    {
        var eye = template.MaskCameraPosition;
        var root = new SceneObject("Cockpit", car.Transform);
        root.AddComponent<InteriorPart>();

        var dash = new SceneObject("Dashboard", root.Transform);
        var dashRenderer = dash.AddComponent<MeshRenderer>();
        dashRenderer.Mesh = DashboardMesh(eye, template.BodySize.X);
        dashRenderer.Materials =
        [
            new Material(Shaders.Lit, new Color(0.1f, 0.1f, 0.11f)) { Name = "Dashboard" },
            new Material(Shaders.Unlit, new Color(0.75f, 0.85f, 1f)) { Name = "Dials" },
        ];

        var wheel = new SceneObject("Steering Wheel", root.Transform);
        wheel.Transform.LocalPosition = eye + new Vector3(0, -0.37f, 0.55f);
        // Its column leans towards the driver; the rim lies across it.
        wheel.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, -0.5f, 1));
        var wheelRenderer = wheel.AddComponent<MeshRenderer>();
        wheelRenderer.Mesh = SteeringWheelMesh();
        wheelRenderer.Material = new Material(Shaders.Lit, new Color(0.13f, 0.13f, 0.14f)) { Name = "Steering wheel" };

        dashRenderer.Visible = wheelRenderer.Visible = false;   // until the in-car view shows them
        var animator = car.SceneObject.GetComponent<Animator>() ?? car.SceneObject.AddComponent<Animator>();
        animator.TurnBy("Steering", wheel.Transform, Vector3.UnitZ, WheelTurnAtFullLock);
        return root;
    }

    static Mesh DashboardMesh(Vector3 eye, float bodyWidth)
    {
        var mb = new MeshBuilder(2);
        float width = bodyWidth + 1.4f;
        mb.SubMesh = 0;
        const float top = 0.38f, near = 0.6f, depth = 0.5f, thickness = 0.24f;
        mb.Box(new Vector3(0, eye.Y - top - thickness / 2, eye.Z + near + depth / 2), new Vector3(width, thickness, depth));
        // Two dials on the face towards the driver, behind the steering wheel.
        mb.SubMesh = 1;
        foreach (float dx in new[] { -0.1f, 0.1f })
        {
            var centre = new Vector3(eye.X + dx, eye.Y - top - 0.09f, eye.Z + near - 0.005f);
            mb.Cylinder(centre + new Vector3(0, 0, 0.01f), centre, 0.06f, 0.06f, 12, smooth: false);
        }
        return mb.ToMeshes("dashboard")[0];
    }

    /// <summary>A rim of short tubes round the local Z axis, three spokes and a hub.</summary>
    static Mesh SteeringWheelMesh()
    {
        var mb = new MeshBuilder();
        const int segments = 20;
        const float radius = 0.17f, tube = 0.017f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            mb.Cylinder(p0, p1, tube, tube, 6, caps: false);
        }
        foreach (float angle in new[] { 0f, 180f, 270f })
        {
            float a = angle * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            mb.Cylinder(dir * 0.03f, dir * (radius - tube), 0.014f, 0.014f, 4, smooth: false, caps: false);
        }
        mb.Cylinder(new Vector3(0, 0, -0.02f), new Vector3(0, 0, 0.05f), 0.045f, 0.035f, 8);
        return mb.ToMeshes("steering wheel")[0];
    }
}
