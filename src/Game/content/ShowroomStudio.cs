/*
 * Builds the showroom's static geometry in code, from floor and wall to gates, lamps and props.
 * Build makes one MeshBuilder per material, lets the shape helpers fill them, and then has Part
 * turn each into scene objects under the root. Several helpers add to the same props and glow
 * builders, so all their shapes must be in before Part reads those two. The helpers also share
 * each builder's Tint, which colours the vertices that follow: a helper sets it for its own shapes
 * and puts it back to white for the next one.
 */
using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Content.Textures;

namespace Game.Content;

/// <summary>
/// The showroom's studio: a round room with a polished floor lit in the middle, a turntable
/// with a glowing rim, panelled walls with cove strips, softboxes on tripods, tyre stacks, tool
/// chests, chequered banners, and two gates the cars drive through (at ±Z, on the display
/// spot's line). Everything is merged into a few meshes, one per material.
/// </summary>
public static class ShowroomStudio
{
    public const float Radius = 14f, WallHeight = 7f, TurntableRadius = 3.5f;
    /// <summary>
    /// GateZ has to stay just under the wall's depth, or the wall hides the gate opening. At the
    /// opening's edge, x = 2.2, the round wall stands at z = √(14² − 2.2²) ≈ 13.83, behind the 13.8
    /// plane; a half width of 2.4 would already bring the wall in front, at 13.79.
    /// </summary>
    const float GateZ = 13.8f, GateHalfWidth = 2.2f, GateHeight = 3.2f;

    static readonly Color Accent = Color.FromHex("#E8173A");

    /// <summary>Builds the studio's meshes under <paramref name="root"/>, centred on its origin.</summary>
    public static void Build(SceneObject root)
    {
        var floor = new MeshBuilder();
        Floor(floor);
        // Floor UVs are in metres, so a scale of 0.5 repeats the tile picture once per two metres.
        Part(root, "Floor", floor, new Material(Shaders.Lit, new Color(0.44f, 0.45f, 0.5f))
        { MainTexture = ShowroomArt.Floor, TextureScale = new Vector2(0.5f, 0.5f) });

        var wall = new MeshBuilder();
        Wall(wall);
        // Wall UVs are in metres too, which makes a panel 1.6 m wide and 3.2 m high. The
        // circumference, 2π · 14 ≈ 87.96 m, holds 54.98 panels, close enough to 55 for the pattern
        // to join up; another Radius or panel width can leave a cut panel where the circle closes.
        Part(root, "Wall", wall, new Material(Shaders.Lit, new Color(0.34f, 0.35f, 0.41f))
        { MainTexture = ShowroomArt.Wall, TextureScale = new Vector2(1 / 1.6f, 1 / 3.2f) });

        var props = new MeshBuilder();
        var glow = new MeshBuilder();
        var hazard = new MeshBuilder();
        var banners = new MeshBuilder();
        Turntable(props, glow);
        Lanes(props);
        foreach (float side in new[] { 1f, -1f }) Gate(side, hazard, glow);
        WallStrips(glow);
        // Angles turn from +Z towards +X, so the gates are at 0 and 180 and the props keep clear
        // of both, leaving the cars' line open.
        foreach (float angle in new[] { 45f, 135f, 225f, 315f }) Softbox(angle, props, glow);
        foreach (var (angle, count) in new[] { (62f, 5), (70f, 3), (118f, 4), (242f, 4), (250f, 5), (298f, 3) }) TyreStack(angle, count, props);
        foreach (float angle in new[] { 100f, 260f }) ToolChest(angle, props);
        foreach (float angle in new[] { 90f, 270f }) Banner(angle, banners, glow);
        Ceiling(props);

        // One white material serves all the props because their colours live in the vertex tints.
        Part(root, "Props", props, new Material(Shaders.Lit, Color.White));
        // Unlit shows the tints whatever the lighting, which suits the bright strips and the
        // near-black gate openings alike.
        Part(root, "Glow", glow, new Material(Shaders.Unlit, Color.White));
        Part(root, "Gate frames", hazard, new Material(Shaders.Lit, Color.White) { MainTexture = ShowroomArt.Hazard, TextureScale = new Vector2(1.2f, 1.2f) });
        Part(root, "Banners", banners, new Material(Shaders.Lit, new Color(0.9f, 0.9f, 0.9f)) { MainTexture = TrackTextures.Checker, TextureScale = new Vector2(1.5f, 1.5f) });
    }

    /// <summary>
    /// ToMeshes can give more than one mesh, so a part may become several scene objects of the same
    /// name. They share one material, so a change to it shows on the whole part.
    /// </summary>
    static void Part(SceneObject root, string name, MeshBuilder mb, Material material)
    {
        material.Name = name;
        foreach (var mesh in mb.ToMeshes("showroom " + name))
        {
            var r = new SceneObject(name, root.Transform).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }

    /// <summary>
    /// Sine goes to X and cosine to Z, so 0° is +Z and 90° is +X: Around(90, 14) gives (14, 0, 0).
    /// The result also serves as an offset from another point, as for the softbox legs.
    /// </summary>
    static Vector3 Around(float degrees, float radius, float y = 0)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
    }

    /// <summary>A flat ring (or disc when <paramref name="inner"/> is 0) facing up, tinted by distance from the centre.</summary>
    static void Annulus(MeshBuilder mb, float inner, float outer, float y, int rings, int segments, Func<float, Color> tint,
        bool metricUv = false, bool facingDown = false)
    {
        var normal = facingDown ? -Vector3.UnitY : Vector3.UnitY;
        // There are rings + 1 circles but only one vertex per segment, with no doubled column.
        // That works because the UVs come from the position, so the last segment can share the
        // first column's vertices without a seam.
        var vertex = new int[rings + 1, segments];
        for (int i = 0; i <= rings; i++)
        {
            float r = inner + (outer - inner) * i / rings;
            mb.Tint = tint(r);
            for (int j = 0; j < segments; j++)
            {
                var p = Around(360f * j / segments, r, y);
                vertex[i, j] = mb.Vertex(p, normal, metricUv ? new Vector2(p.X, p.Z) : Vector2.Zero);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // Wraps the last segment back to column 0; with 96 segments, 95 joins 0.
                int jn = (j + 1) % segments;
                Facing(mb, normal, vertex[i, j], vertex[i + 1, j], vertex[i + 1, jn]);
                Facing(mb, normal, vertex[i, j], vertex[i + 1, jn], vertex[i, jn]);
            }
        mb.Tint = Color.White;
    }

    /// <summary>
    /// Adds the triangle wound so that its computed normal agrees with the wanted one. Swapping b
    /// and c reverses the winding, so callers may pass corners in either order and the same ring
    /// code serves floor and ceiling.
    /// </summary>
    static void Facing(MeshBuilder mb, Vector3 normal, int a, int b, int c)
    {
        var v = mb.Vertices;
        if (Vector3.Dot(MeshBuilder.Normal(v[a], v[b], v[c]), normal) >= 0) mb.Triangle(a, b, c);
        else mb.Triangle(a, c, b);
    }

    /// <summary>A pool of light on the floor round the turntable, darker towards the walls.</summary>
    static void Floor(MeshBuilder mb)
    {
        static Color Light(float r)
        {
            // Brightness falls off as a bell curve: 1.10 in the middle, about 0.61 at 7 m and
            // about 0.33 at the wall. The tint is per vertex, so the 28 rings are what keep the
            // curve smooth.
            float k = 0.32f + 0.78f * MathF.Exp(-(r * r) / (7f * 7f));
            return new Color(k, k, k * 1.03f);
        }
        // The centre is a tiny ring so every triangle has a proper shape.
        Annulus(mb, 0.05f, Radius + 0.2f, 0, 28, 96, Light, metricUv: true);
    }

    static void Wall(MeshBuilder mb)
    {
        const int segments = 96, rows = 4;
        // One column more than there are segments: the first and last stand at the same place but
        // need different U, 0 and the full circumference. Sharing them would squeeze the whole
        // texture backwards into the last segment.
        var vertex = new int[rows + 1, segments + 1];
        for (int i = 0; i <= rows; i++)
        {
            float y = WallHeight * i / rows;
            // Light from the floor fades up the wall.
            float k = MathUtil.Lerp(0.95f, 0.35f, y / WallHeight);
            mb.Tint = new Color(k, k, k);
            for (int j = 0; j <= segments; j++)
            {
                float deg = 360f * j / segments;
                var p = Around(deg, Radius, y);
                var inward = -Vector3.Normalize(p with { Y = 0 });
                // U is the arc length and V the height, both in metres, as the material's
                // TextureScale expects.
                vertex[i, j] = mb.Vertex(p, inward, new Vector2(MathF.Tau * Radius * j / segments, y));
            }
        }
        mb.Tint = Color.White;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < segments; j++)
            {
                var v = mb.Vertices;
                int a = vertex[i, j], b = vertex[i, j + 1], c = vertex[i + 1, j + 1], d = vertex[i + 1, j];
                // Only the sign of the dot product matters, so this needs no normalizing. One test
                // settles both triangles, since a-b-d and b-c-d wind the same way round.
                var inward = -(v[a] with { Y = 0 });
                if (Vector3.Dot(MeshBuilder.Normal(v[a], v[b], v[d]), inward) >= 0) { mb.Triangle(a, b, d); mb.Triangle(b, c, d); }
                else { mb.Triangle(a, d, b); mb.Triangle(b, d, c); }
            }
    }

    /// <summary>
    /// The flat layers are stacked millimetres apart so they don't flicker through each other:
    /// floor at 0, lane dashes at 0.008, disc at 0.012, glowing rings at 0.014. Keep that order
    /// when moving one.
    /// </summary>
    static void Turntable(MeshBuilder props, MeshBuilder glow)
    {
        // The factor darkens the disc from about 1.05 at the centre to 0.93 at the rim; alpha is
        // then set to 1 so the scaling can't leave it changed.
        Annulus(props, 0.05f, TurntableRadius, 0.012f, 6, 72, r => (new Color(0.42f, 0.44f, 0.5f) * (1.05f - 0.12f * r / TurntableRadius)) with { a = 1 });
        Annulus(glow, TurntableRadius, TurntableRadius + 0.12f, 0.014f, 1, 96, _ => Accent);
        Annulus(glow, TurntableRadius - 0.42f, TurntableRadius - 0.38f, 0.014f, 1, 96, _ => new Color(0.85f, 0.85f, 0.9f));
    }

    /// <summary>Dashed lane edges from the gates to the turntable, the way the cars come and go.</summary>
    static void Lanes(MeshBuilder props)
    {
        props.Tint = new Color(0.85f, 0.66f, 0.12f);
        // Dashes are 0.8 m long with 0.6 m gaps. They start at z = 4.1, and the seventh runs from
        // 12.5 to 13.3, short of the gate at 13.8. Both lines, at 1.6 m, lie inside the gate's
        // half width of 2.2 m.
        foreach (float x in new[] { -1.6f, 1.6f })
            foreach (float sign in new[] { 1f, -1f })
                for (float z = TurntableRadius + 0.6f; z < GateZ - 0.4f; z += 1.4f)
                {
                    float z0 = sign * z, z1 = sign * (z + 0.8f);
                    props.QuadFacing(new(x - 0.06f, 0.008f, z0), new(x + 0.06f, 0.008f, z0), new(x + 0.06f, 0.008f, z1), new(x - 0.06f, 0.008f, z1),
                        default, default, default, default, Vector3.UnitY);
                }
        props.Tint = Color.White;
    }

    /// <summary>A dark opening in the wall framed by warning stripes, with a light strip under its lintel.</summary>
    static void Gate(float side, MeshBuilder hazard, MeshBuilder glow)
    {
        float z = side * GateZ;
        // Points from the gate into the room, so the opening faces the viewer at either end;
        // subtracting side · something from z below likewise moves a piece inwards.
        var toCentre = new Vector3(0, 0, -side);
        glow.Tint = new Color(0.012f, 0.01f, 0.016f);
        glow.QuadFacing(new(-GateHalfWidth, 0, z), new(GateHalfWidth, 0, z), new(GateHalfWidth, GateHeight, z), new(-GateHalfWidth, GateHeight, z),
            default, default, default, default, toCentre);
        glow.Tint = new Color(1f, 0.93f, 0.8f);
        glow.Box(new Vector3(0, GateHeight - 0.06f, z - side * 0.12f), new Vector3(GateHalfWidth * 2, 0.06f, 0.04f));
        glow.Tint = Color.White;
        // Posts stand outside the opening, from x = 2.2 to 2.54, and rise to 3.54 m, level with
        // the top of the lintel that spans the gap between them.
        float post = 0.34f;
        foreach (float x in new[] { -1f, 1f })
            hazard.Box(new Vector3(x * (GateHalfWidth + post / 2), (GateHeight + post) / 2, z - side * 0.1f), new Vector3(post, GateHeight + post, 0.3f), uvPerMetre: 1);
        hazard.Box(new Vector3(0, GateHeight + post / 2, z - side * 0.1f), new Vector3(GateHalfWidth * 2, post, 0.3f), uvPerMetre: 1);
    }

    /// <summary>A red cove strip at the foot of the wall and a soft white one higher up.</summary>
    static void WallStrips(MeshBuilder glow)
    {
        Band(glow, 0.1f, 0.2f, Radius - 0.03f, Accent);
        Band(glow, 4.3f, 4.38f, Radius - 0.03f, new Color(0.95f, 0.95f, 1f));
    }

    /// <summary>
    /// Uses the wall's 96 segments at a slightly smaller radius, so each flat piece runs parallel
    /// to the wall behind it and stays in front.
    /// </summary>
    static void Band(MeshBuilder mb, float y0, float y1, float radius, Color tint)
    {
        const int segments = 96;
        mb.Tint = tint;
        for (int j = 0; j < segments; j++)
        {
            var a = Around(360f * j / segments, radius, y0);
            var b = Around(360f * (j + 1) / segments, radius, y0);
            var inward = -(a + b) with { Y = 0 };
            mb.QuadFacing(a, b, b with { Y = y1 }, a with { Y = y1 }, default, default, default, default, inward);
        }
        mb.Tint = Color.White;
    }

    /// <summary>A softbox on a tripod, tilted down at the display spot, its front glowing.</summary>
    static void Softbox(float angle, MeshBuilder props, MeshBuilder glow)
    {
        var foot = Around(angle, 9.6f);
        float height = 3.1f;
        var head = foot + new Vector3(0, height, 0);
        props.Tint = new Color(0.08f, 0.08f, 0.09f);
        props.Cylinder(foot, head, 0.035f, 0.03f, 6);
        // Legs spread 120° apart from a point 1 m up the pole; the second, at angle + 180, points
        // to the middle of the room.
        for (int k = 0; k < 3; k++)
            props.Cylinder(foot + new Vector3(0, 1.0f, 0), foot + Around(angle + 60 + k * 120, 0.75f), 0.025f, 0.025f, 5);
        var facing = Vector3.Normalize(new Vector3(0, 0.9f, 0) - head);
        var rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        var centre = head + facing * 0.1f;
        props.Box(centre, new Vector3(1.5f, 1.05f, 0.32f), rotation);
        props.Tint = Color.White;
        // Half extents of the glowing pane: 1.36 by 0.92 m on a 1.5 by 1.05 m box, which leaves a
        // dark frame round it.
        var right = Vector3.Transform(Vector3.UnitX, rotation) * 0.68f;
        var up = Vector3.Transform(Vector3.UnitY, rotation) * 0.46f;
        // The box is 0.32 deep, so its face is 0.16 from the centre; 0.17 puts the pane 1 cm in
        // front of it.
        var front = centre + facing * 0.17f;
        glow.Tint = new Color(1f, 0.97f, 0.9f);
        glow.QuadFacing(front - right - up, front + right - up, front + right + up, front - right + up, default, default, default, default, facing);
        glow.Tint = Color.White;
    }

    /// <summary>Tyres lying flat in a stack by the wall.</summary>
    static void TyreStack(float angle, int count, MeshBuilder props)
    {
        var at = Around(angle, 12.6f);
        for (int k = 0; k < count; k++)
        {
            props.Tint = new Color(0.06f, 0.06f, 0.065f);
            props.Cylinder(at + new Vector3(0, k * 0.25f, 0), at + new Vector3(0, k * 0.25f + 0.23f, 0), 0.36f, 0.36f, 14);
            props.Tint = new Color(0.5f, 0.5f, 0.54f);
            // A thin disc whose top is 2 mm above the tyre's, so it shows as a lighter centre. The
            // next tyre starts 2 cm higher than this one ends.
            props.Cylinder(at + new Vector3(0, k * 0.25f + 0.229f, 0), at + new Vector3(0, k * 0.25f + 0.232f, 0), 0.2f, 0.2f, 10, caps: true);
        }
        props.Tint = Color.White;
    }

    /// <summary>A red tool chest with drawer lines.</summary>
    static void ToolChest(float angle, MeshBuilder props)
    {
        var at = Around(angle, 12.9f);
        var rotation = MathUtil.LookRotation(Vector3.Normalize(-at), Vector3.UnitY);
        props.Tint = new Color(0.72f, 0.06f, 0.08f);
        // The body spans 0.05 to 1.05 m and rests on the darker plinth below it.
        props.Box(at + new Vector3(0, 0.55f, 0), new Vector3(1.4f, 1.0f, 0.55f), rotation);
        props.Tint = new Color(0.12f, 0.12f, 0.13f);
        props.Box(at + new Vector3(0, 0.025f, 0), new Vector3(1.35f, 0.05f, 0.5f), rotation);
        // The chest's front lies 0.275 out along this direction, so lines centred at 0.28 and 0.02
        // thick sit partly sunk and still stand out.
        var facing = Vector3.Transform(Vector3.UnitZ, rotation);
        props.Tint = new Color(0.78f, 0.78f, 0.8f);
        for (int k = 0; k < 4; k++)
            props.Box(at + new Vector3(0, 0.3f + k * 0.22f, 0) + facing * 0.28f, new Vector3(1.2f, 0.025f, 0.02f), rotation);
        props.Tint = Color.White;
    }

    /// <summary>A tall chequered banner on the wall between two red strips.</summary>
    static void Banner(float angle, MeshBuilder banners, MeshBuilder glow)
    {
        // The banner is flat against a round wall, so its side edges come nearest to it: at 1.4 m
        // to the side they are 13.92 m from the centre, still inside Radius.
        var centre = Around(angle, Radius - 0.15f, 2.6f);
        var facing = Vector3.Normalize(-(centre with { Y = 0 }));
        var right = Vector3.Cross(Vector3.UnitY, facing) * 1.4f;
        var up = new Vector3(0, 1.6f, 0);
        banners.QuadFacing(centre - right - up, centre + right - up, centre + right + up, centre - right + up,
            new(0, 0), new(2.8f, 0), new(2.8f, 3.2f), new(0, 3.2f), facing);
        foreach (float s in new[] { -1f, 1f })
        {
            // Just beyond the banner's edge, 1.51 m against 1.4 m, and 2 cm nearer the room.
            var strip = centre + right * s * 1.08f + facing * 0.02f;
            var w = Vector3.Normalize(right) * 0.05f;
            glow.Tint = Accent;
            glow.QuadFacing(strip - w - up * 1.1f, strip + w - up * 1.1f, strip + w + up * 1.1f, strip - w + up * 1.1f, default, default, default, default, facing);
        }
        glow.Tint = Color.White;
    }

    /// <summary>
    /// Reaches past the wall because 48 segments make a coarser circle than the wall's 96: the
    /// middle of each edge comes in to about 14.17 m, which still covers the wall's 14.
    /// </summary>
    static void Ceiling(MeshBuilder props) =>
        Annulus(props, 0.05f, Radius + 0.2f, WallHeight, 2, 48, _ => new Color(0.1f, 0.1f, 0.12f), facingDown: true);
}
