using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Content.Cars;

/// <summary>A built car model: its objects and the parts other components drive.</summary>
public sealed record CarModel(
    SceneObject Root, SceneObject Body, MeshRenderer BodyRenderer, IReadOnlyList<SceneObject> Wheels,
    IReadOnlyList<Transform> Exhausts, IReadOnlyList<Transform> NitroAnchors, Transform InCarCamera)
{
    /// <summary>The body material carrying "_Color", "_LerpToColor" and "_CutAmount".</summary>
    public const int PaintMaterialIndex = 0;
    /// <summary>The body material whose "_Emmisive_1_Multiply" makes the brake lights glow.</summary>
    public const int BrakeLightMaterialIndex = 2;

    public Material Paint => BodyRenderer.Materials[PaintMaterialIndex];
    public Material BrakeLight => BodyRenderer.Materials[BrakeLightMaterialIndex];
}

/// <summary>
/// Builds low-poly car models in code: the body is lofted through cross-sections along the
/// car, with arches over the wheels, a glass cabin, lights and the style's extras (wing,
/// scoop, pickup bed, open cockpit); wheels are separate objects so the physics wheels can
/// move them. Meshes are made once per look and shared; materials are per car.
/// </summary>
public static class CarModelBuilder
{
    public const float DimBrakeLight = 0.4f;
    // The body's parts. Trim and glass are lit alike and differ only in colour: one submesh coloured per vertex, one draw.
    const int PaintSub = 0, TrimSub = 1, GlassSub = 2, BrakeSub = 3, HeadSub = 4;
    const int BodySubs = 4;

    static readonly ConcurrentDictionary<string, (Mesh body, (Mesh near, Mesh far) wheel)> meshes = new();
    static readonly ConcurrentDictionary<(float radius, float width), (Mesh near, Mesh far)> wheelMeshes = new();

    /// <summary>
    /// A wheel filling less of the screen's height than this shows its coarse form: about 14 pixels
    /// of a 720-pixel view, where a side of the fine tyre is under 3 pixels long.
    /// </summary>
    public const float CoarseWheelScreenShare = 0.02f;

    static readonly Color TyreColour = new(0.07f, 0.07f, 0.08f), RimColour = new(0.72f, 0.73f, 0.76f);
    // The glass's colour is the material's; the trim's per vertex, as its share of the glass's (below 1 in every
    // channel, so the 8-bit vertex colour keeps it within a rounding of the colour it was as a material of its own).
    static readonly Color GlassColour = new(0.12f, 0.16f, 0.22f);
    static readonly Color TrimTint = new(0.09f / 0.12f, 0.09f / 0.16f, 0.1f / 0.22f);

    // Parts whose shading no car changes share one material, so that the renderer can draw every
    // car's copy of such a part in one instanced draw. A ghost gets see-through copies of its own.
    static readonly Material Wheel = new(Shaders.Lit) { Name = "Wheel" };
    static readonly Material TrimAndGlass = new(Shaders.Lit, GlassColour) { Name = "Trim and glass" };
    static readonly Material HeadLight = new(Shaders.Unlit, new Color(1f, 0.97f, 0.86f)) { Name = "Head light" };

    /// <summary>Makes a look's shared meshes now (any thread may), so building the car later only places them.</summary>
    public static void Prepare(CarLook look) => Meshes(look);

    static (Mesh body, (Mesh near, Mesh far) wheel) Meshes(CarLook look) => meshes.GetOrAdd(look.Key, _ => (BodyMesh(look),
        wheelMeshes.GetOrAdd((look.Shape.WheelRadius, look.Shape.WheelWidth), _ => (WheelMesh(look.Shape, Fine), WheelMesh(look.Shape, Coarse)))));

    public static CarModel Build(CarLook look, Color paint, Transform? parent = null, string? name = null)
    {
        // A race nobody sees places the parts without making their meshes.
        bool drawn = !(Runtime.HasCurrent && Runtime.Current.NothingDrawn);
        var (bodyMesh, wheelMeshes) = drawn ? Meshes(look) : default;
        var root = new SceneObject(name ?? look.Name, parent);
        var body = new SceneObject("Body", root.Transform);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = bodyMesh;
        renderer.Materials = BodyMaterials(paint);

        var wheels = new List<SceneObject>();
        var positions = look.WheelPositions;
        for (int i = 0; i < 4; i++)
        {
            var wheel = new SceneObject(CarLook.WheelNames[i], root.Transform);
            wheel.Transform.LocalPosition = positions[i];
            // The wheel object takes the physics wheel's pose; its tyre child carries the look.
            // Right-hand tyres are the left ones turned round, so their rims face outwards too.
            // A coarse tyre stands in for it farther off (the showroom's close view keeps the fine one).
            var near = Tyre("Tyre", wheelMeshes.Item1);
            var far = Tyre("Tyre far", wheelMeshes.Item2);
            var lod = wheel.AddComponent<LodGroup>();
            lod.SetLods([new Lod(CoarseWheelScreenShare, [near]), new Lod(0, [far])]);
            lod.RecalculateBounds();
            wheels.Add(wheel);

            MeshRenderer Tyre(string tyreName, Mesh? mesh)
            {
                var tyre = new SceneObject(tyreName, wheel.Transform);
                if (i % 2 == 1) tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var r = tyre.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = [Wheel];
                return r;
            }
        }

        var exhausts = look.ExhaustPoints.Select((p, i) => Anchor($"Exhaust {i}", root, p)).ToList();
        var nitro = look.NitroPoints.Select((p, i) => Anchor($"Nitro {i}", root, p)).ToList();
        var camera = Anchor("InCarCamera", root, look.InCarCamera);
        return new CarModel(root, body, renderer, wheels, exhausts, nitro, camera);
    }

    static Transform Anchor(string name, SceneObject root, Vector3 local)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>Paint, trim and glass, brake light (dim until braking), headlights.</summary>
    public static Material[] BodyMaterials(Color paint)
    {
        var paintMaterial = new Material(Shaders.Paint, paint) { Name = "Paint" };
        paintMaterial.SetColor("_LerpToColor", paint);
        paintMaterial.SetFloat("_CutAmount", -0.1f);
        var brake = new Material(Shaders.Paint, new Color(0.7f, 0.04f, 0.04f)) { Name = "Brake light" };
        brake.SetColor("_LerpToColor", brake.color);
        brake.SetFloat("_CutAmount", -0.1f);
        brake.SetFloat("_Emmisive_1_Multiply", DimBrakeLight);
        return
        [
            paintMaterial,
            TrimAndGlass,
            brake,
            HeadLight,
        ];
    }

    static Mesh BodyMesh(CarLook look)
    {
        var s = look.Shape;
        var mb = new MeshBuilder(BodySubs) { ShareEqualVertices = true };
        float rear = look.RearEnd, front = look.FrontEnd;
        float rearAxle = -s.WheelBase / 2, frontAxle = s.WheelBase / 2;
        bool open = s.Style == CarStyle.OpenWheel;
        float halfW = s.Width / 2;
        float arch = s.WheelRadius * 1.2f;

        float Top(float z)
        {
            if (z <= rearAxle) return Lerp(s.TailHeight, s.BodyHeight, Smooth((z - rear) / (rearAxle - rear)));
            float bonnet = frontAxle - 0.2f;
            if (z <= bonnet) return s.BodyHeight;
            return Lerp(s.BodyHeight, s.NoseHeight, Smooth((z - bonnet) / (front - bonnet)));
        }

        // Stations: z, half width, bottom, top.
        var zs = new List<float> { rear, rear + 0.18f };
        if (!open) zs.AddRange([rearAxle - arch, rearAxle, rearAxle + arch, frontAxle - arch, frontAxle, frontAxle + arch]);
        else zs.AddRange([rearAxle, 0, frontAxle]);
        zs.AddRange([front - 0.22f, front]);
        zs = zs.Where(z => z >= rear && z <= front).Distinct().OrderBy(z => z).ToList();
        var stations = zs.Select(z =>
        {
            float taper = MathF.Min(Smooth((z - rear) / 0.5f), Smooth((front - z) / 0.6f));
            float hw = open ? Lerp(halfW * 0.55f, halfW, Smooth((z - rear) / (front - rear) * 2)) * Lerp(0.6f, 1f, taper) : halfW - 0.12f * (1 - taper);
            float bottom = s.GroundClearance + 0.06f * (1 - taper);
            if (!open && (MathF.Abs(z - rearAxle) < 1e-3f || MathF.Abs(z - frontAxle) < 1e-3f))
                bottom = MathF.Min(s.WheelRadius * 2.05f, Top(z) - 0.18f);
            return (z, hw, bottom, top: Top(z));
        }).ToList();

        Use(mb, PaintSub);
        var rings = stations.Select(st => Section(st.z, st.hw, st.bottom, st.top)).ToList();
        for (int k = 0; k + 1 < rings.Count; k++)
            for (int j = 0; j < rings[k].Length; j++)
            {
                int jn = (j + 1) % rings[k].Length;
                Vector3 a = rings[k][j], b = rings[k][jn], c = rings[k + 1][jn], d = rings[k + 1][j];
                var mid = (a + b + c + d) / 4;
                var axis = new Vector3(0, (stations[k].bottom + stations[k].top) / 2, mid.Z);
                mb.QuadFacing(a, b, c, d, default, default, default, default, mid - axis);
            }
        Cap(mb, rings[0], -Vector3.UnitZ);
        Cap(mb, rings[^1], Vector3.UnitZ);

        if (open) OpenWheelParts(mb, look, Top);
        else if (s.RoofHeight > 0) Cabin(mb, look, Top);
        else OpenCockpit(mb, look, Top);
        if (s.Style == CarStyle.Pickup) PickupBed(mb, look, Top);

        // Lights, grille, exhausts.
        Use(mb, BrakeSub);
        foreach (var p in look.BrakeLightPoints) mb.Box(p + new Vector3(0, 0, -0.01f), new Vector3(open ? 0.12f : s.Width * 0.2f, 0.11f, 0.05f));
        if (!open)
        {
            Use(mb, HeadSub);
            foreach (var p in look.HeadLightPoints) mb.Box(p + new Vector3(0, 0, 0.01f), new Vector3(s.Width * 0.18f, 0.09f, 0.05f));
            Use(mb, TrimSub);
            mb.Box(new Vector3(0, s.NoseHeight - 0.3f, front + 0.01f), new Vector3(s.Width * 0.42f, 0.16f, 0.04f));
            mb.Box(new Vector3(0, s.GroundClearance + 0.1f, rear - 0.02f), new Vector3(s.Width * 0.9f, 0.12f, 0.06f));
        }
        Use(mb, TrimSub);
        foreach (var p in look.ExhaustPoints) mb.Cylinder(p + new Vector3(0, 0, 0.25f), p, 0.05f, 0.055f, 6);

        if (s.Spoiler) Wing(mb, look, s.TailHeight + 0.1f, 0.22f, PaintSub);
        if (s.BigWing) Wing(mb, look, MathF.Max(s.TailHeight, s.BodyHeight) + 0.32f, 0.38f, s.Style == CarStyle.Hyper ? TrimSub : PaintSub);
        if (s.Scoop)
        {
            Use(mb, TrimSub);
            float z = s.Style == CarStyle.Rally ? rear + s.Length * (s.CabinRear + s.CabinFront) / 2 : frontAxle - 0.5f;
            float y = s.Style == CarStyle.Rally ? s.RoofHeight + 0.06f : s.BodyHeight + 0.07f;
            mb.Box(new Vector3(0, y, z), new Vector3(0.45f, 0.14f, 0.6f));
        }

        var mesh = mb.ToMeshes(look.Key)[0];
        return mesh;
    }

    /// <summary>Eight points round a rounded box section at z.</summary>
    static Vector3[] Section(float z, float hw, float bottom, float top)
    {
        float bevel = MathF.Min(0.14f, (top - bottom) * 0.3f);
        return
        [
            new(-hw + 0.06f, bottom, z), new(-hw, bottom + bevel * 0.6f, z), new(-hw, top - bevel, z), new(-hw + bevel * 1.4f, top, z),
            new(hw - bevel * 1.4f, top, z), new(hw, top - bevel, z), new(hw, bottom + bevel * 0.6f, z), new(hw - 0.06f, bottom, z),
        ];
    }

    static void Cap(MeshBuilder mb, Vector3[] ring, Vector3 outward)
    {
        var centre = ring.Aggregate(Vector3.Zero, (a, b) => a + b) / ring.Length;
        for (int j = 0; j < ring.Length; j++)
            mb.OrientedTriangle(centre, ring[j], ring[(j + 1) % ring.Length], outward);
    }

    static void Cabin(MeshBuilder mb, CarLook look, Func<float, float> top)
    {
        var s = look.Shape;
        float z0 = look.RearEnd + s.Length * s.CabinRear, z1 = look.RearEnd + s.Length * s.CabinFront;
        float len = z1 - z0;
        float rearSlope = s.Style switch
        {
            CarStyle.Hatchback or CarStyle.Suv or CarStyle.Pickup or CarStyle.Rally => 0.12f,
            CarStyle.Muscle or CarStyle.Coupe or CarStyle.Hyper => 0.42f,
            _ => 0.25f,
        };
        float[] zs = [z0, z0 + len * rearSlope, z1 - len * 0.36f, z1];
        float hwBelt = s.Width / 2 - 0.08f, hwRoof = s.Width / 2 - 0.22f;
        var rings = zs.Select((z, i) =>
        {
            bool atRoof = i == 1 || i == 2;
            float yb = top(z) - 0.02f, yt = atRoof ? s.RoofHeight : top(z) + 0.03f;
            float hwt = atRoof ? hwRoof : hwBelt - 0.05f;
            return new[] { new Vector3(-hwBelt, yb, z), new Vector3(-hwt, yt, z), new Vector3(hwt, yt, z), new Vector3(hwBelt, yb, z) };
        }).ToArray();
        for (int k = 0; k < 3; k++)
            for (int j = 0; j < 3; j++)
            {
                // Sides and windows are glass; the flat middle of the top is the painted roof.
                Use(mb, j == 1 && k == 1 ? PaintSub : GlassSub);
                Vector3 a = rings[k][j], b = rings[k][j + 1], c = rings[k + 1][j + 1], d = rings[k + 1][j];
                var mid = (a + b + c + d) / 4;
                mb.QuadFacing(a, b, c, d, default, default, default, default, mid - new Vector3(0, top(mid.Z) - 0.2f, mid.Z));
            }
        // Pillars between the windows read as a frame.
        Use(mb, PaintSub);
        foreach (float x in new[] { -1f, 1f })
        {
            var foot = new Vector3(x * hwBelt, top(zs[3]), zs[3]);
            var head = new Vector3(x * hwRoof, s.RoofHeight, zs[2]);
            mb.Cylinder(foot, head, 0.045f, 0.045f, 4, smooth: false, caps: false);
        }
    }

    static void OpenCockpit(MeshBuilder mb, CarLook look, Func<float, float> top)
    {
        var s = look.Shape;
        float z0 = look.RearEnd + s.Length * s.CabinRear, z1 = look.RearEnd + s.Length * s.CabinFront;
        float belt = top(z1);
        Use(mb, GlassSub);
        var a = new Vector3(-s.Width / 2 + 0.12f, belt, z1);
        var b = new Vector3(s.Width / 2 - 0.12f, belt, z1);
        var lean = new Vector3(0, 0.32f, -0.22f);
        mb.QuadFacing(a, b, b + lean, a + lean, default, default, default, default, new Vector3(0, 0.6f, 1));
        mb.QuadFacing(a, b, b + lean, a + lean, default, default, default, default, new Vector3(0, -0.6f, -1));
        Use(mb, TrimSub);
        mb.Box(new Vector3(0, belt + 0.01f, (z0 + z1) / 2), new Vector3(s.Width - 0.4f, 0.04f, z1 - z0 - 0.1f));
        foreach (float x in new[] { -0.33f, 0.33f })
        {
            mb.Box(new Vector3(x * s.Width, belt + 0.22f, z0 + 0.35f), new Vector3(0.45f, 0.45f, 0.12f));
            mb.Cylinder(new Vector3(x * s.Width, belt, z0 + 0.12f), new Vector3(x * s.Width, belt + 0.42f, z0 + 0.12f), 0.05f, 0.05f, 5);
        }
    }

    static void OpenWheelParts(MeshBuilder mb, CarLook look, Func<float, float> top)
    {
        var s = look.Shape;
        float front = look.FrontEnd, rear = look.RearEnd;
        Use(mb, TrimSub);
        // Front wing low at the nose, rear wing high behind the engine, both with end plates.
        float span = s.Track + s.WheelWidth * 0.6f;
        mb.Box(new Vector3(0, 0.14f, front - 0.2f), new Vector3(span, 0.04f, 0.42f));
        foreach (float x in new[] { -1f, 1f }) mb.Box(new Vector3(x * span / 2, 0.2f, front - 0.2f), new Vector3(0.03f, 0.16f, 0.46f));
        Use(mb, PaintSub);
        mb.Box(new Vector3(0, 0.95f, rear + 0.15f), new Vector3(1.0f, 0.05f, 0.38f));
        foreach (float x in new[] { -0.5f, 0.5f }) mb.Box(new Vector3(x, 0.85f, rear + 0.15f), new Vector3(0.03f, 0.28f, 0.42f));
        Use(mb, TrimSub);
        mb.Box(new Vector3(0, 0.75f, rear + 0.25f), new Vector3(0.08f, 0.35f, 0.1f));
        // Cockpit opening, driver's helmet and the air box behind it.
        float zc = look.InCarCamera.Z;
        mb.Box(new Vector3(0, top(zc) + 0.01f, zc - 0.05f), new Vector3(0.42f, 0.03f, 0.9f));
        Use(mb, PaintSub);
        mb.Cylinder(new Vector3(0, top(zc) - 0.05f, zc - 0.35f), new Vector3(0, s.BodyHeight + 0.22f, zc - 0.55f), 0.2f, 0.16f, 6, smooth: false);
        Use(mb, GlassSub);
        mb.Cylinder(new Vector3(0, top(zc), zc - 0.1f), new Vector3(0, top(zc) + 0.28f, zc - 0.1f), 0.15f, 0.13f, 8);
        // Suspension arms from the body to each wheel.
        Use(mb, TrimSub);
        foreach (var w in look.WheelPositions)
            mb.Cylinder(new Vector3(MathF.Sign(w.X) * 0.3f, w.Y + 0.05f, w.Z), w, 0.03f, 0.03f, 4, smooth: false, caps: false);
    }

    static void PickupBed(MeshBuilder mb, CarLook look, Func<float, float> top)
    {
        var s = look.Shape;
        float z0 = look.RearEnd, z1 = look.RearEnd + s.Length * s.CabinRear;
        float y = s.BodyHeight;
        Use(mb, PaintSub);
        foreach (float x in new[] { -1f, 1f })
            mb.Box(new Vector3(x * (s.Width / 2 - 0.06f), y + 0.18f, (z0 + z1) / 2), new Vector3(0.1f, 0.36f, z1 - z0));
        mb.Box(new Vector3(0, y + 0.18f, z0 + 0.05f), new Vector3(s.Width - 0.1f, 0.36f, 0.1f));
        Use(mb, TrimSub);
        mb.Box(new Vector3(0, y + 0.01f, (z0 + z1) / 2), new Vector3(s.Width - 0.2f, 0.02f, z1 - z0 - 0.15f));
    }

    static void Wing(MeshBuilder mb, CarLook look, float height, float chord, int sub)
    {
        var s = look.Shape;
        float z = look.RearEnd + 0.25f;
        Use(mb, sub);
        mb.Box(new Vector3(0, height, z), new Vector3(s.Width - 0.15f, 0.05f, chord), MathUtil.FromEulerDegrees(new Vector3(-6, 0, 0)));
        Use(mb, TrimSub);
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            float foot = MathF.Max(s.TailHeight, s.BodyHeight * 0.9f);
            mb.Box(new Vector3(x * s.Width, (height + foot) / 2, z), new Vector3(0.05f, height - foot, 0.12f));
        }
    }

    /// <summary>
    /// A tyre round the local X axis with a rim on its outer (−X) face, as for a left wheel; one
    /// submesh coloured per vertex, so a wheel is a single draw.
    /// </summary>
    static Mesh WheelMesh(CarShape s, (int tyre, int rim, int hub, string name) sides)
    {
        var mb = new MeshBuilder(1) { ShareEqualVertices = true };
        float r = s.WheelRadius, w = s.WheelWidth / 2;
        mb.Tint = TyreColour;
        mb.Cylinder(new Vector3(w, 0, 0), new Vector3(-w, 0, 0), r, r, sides.tyre);
        mb.Tint = RimColour;
        mb.Cylinder(new Vector3(-w + 0.005f, 0, 0), new Vector3(-w - 0.015f, 0, 0), r * 0.62f, r * 0.55f, sides.rim, smooth: false);
        if (sides.hub > 0) mb.Cylinder(new Vector3(-w - 0.01f, 0, 0), new Vector3(-w - 0.04f, 0, 0), r * 0.16f, r * 0.12f, sides.hub, smooth: false);
        return mb.ToMeshes(sides.name)[0];
    }

    // Sides of the tyre, rim and hub; the coarse wheel's hub, a few pixels across, goes.
    static readonly (int, int, int, string) Fine = (14, 10, 6, "wheel"), Coarse = (8, 6, 0, "wheel far");

    /// <summary>Goes on building the body's part <paramref name="part"/>: its submesh, and its colour where that is per vertex.</summary>
    static void Use(MeshBuilder mb, int part)
    {
        (mb.SubMesh, mb.Tint) = part switch
        {
            PaintSub => (0, Color.White),
            TrimSub => (1, TrimTint),
            GlassSub => (1, Color.White),
            BrakeSub => (2, Color.White),
            _ => (3, Color.White),
        };
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }
}
