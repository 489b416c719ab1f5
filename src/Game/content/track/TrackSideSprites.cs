using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Content.Textures;
using Game.RaceUi;

namespace Game.Content.Track;

/// <summary>
/// Flat pictures that always face the race camera: cheering fans in front of the grandstands
/// and fuel signs on posts before the pit entry. Each is drawn only while the player is near
/// (<see cref="DistanceDisabler"/>), so far ones cost nothing.
/// </summary>
internal static class TrackSideSprites
{
    public const int FansPerStand = 6;
    const float FanHeight = 1.8f, SeenFans = 180f, SeenSigns = 300f;

    /// <summary>Builds the pictures under <paramref name="parent"/>; returns the triangles of the sign posts, the only meshes.</summary>
    public static int Build(TrackSite site, Transform parent)
    {
        int triangles = 0;
        var root = TrackObjects.Empty("Track-side Sprites", parent, Vector3.Zero);
        var fans = FanSprites();
        int n = 0;
        foreach (var (from, to, side) in SceneryBuilder.Stands)
            for (int k = 0; k < FansPerStand; k++)
            {
                float d = from + (to - from) * (k + 0.5f) / FansPerStand;
                // On the grass between the barrier and the stand.
                float offset = site.WallOffsetAt(d, side) + 2.2f;
                var at = site.Point(d, side * offset);
                var fan = Picture($"Fan {n:00}", root.Transform, at, fans[(n * 3 + k) % fans.Length]);
                fan.AddComponent<DistanceDisabler>().distanceToDisable = SeenFans;
                n++;
            }

        var sign = new Sprite(FuelSign(), pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 64) { Name = "fuel sign" };
        foreach (float before in new[] { 150f, 60f })
        {
            float d = site.Layout.PitEntry - before;
            float offset = -(site.WallOffsetAt(d, TrackSite.Left) + 1.2f);
            var foot = site.Point(d, offset);
            var post = TrackObjects.Empty($"Fuel Sign {before:0}", root.Transform, foot);
            var pole = new MeshBuilder();
            pole.Cylinder(Vector3.Zero, new Vector3(0, 3.1f, 0), 0.07f, 0.07f, 6);
            post.AddComponent<MeshRenderer>().Mesh = pole.ToMeshes("sign post")[0];
            triangles += pole.TriangleCount;
            post.GetComponent<MeshRenderer>()!.Material = new Material(Shaders.Lit, new Color(0.6f, 0.62f, 0.65f)) { Name = "Sign post" };
            Picture("Sign", post.Transform, foot + new Vector3(0, 3.9f, 0), sign);
            post.AddComponent<DistanceDisabler>().distanceToDisable = SeenSigns;
        }
        return triangles;
    }

    static SceneObject Picture(string name, Transform parent, Vector3 at, Sprite sprite)
    {
        var o = TrackObjects.Empty(name, parent, at);
        o.AddComponent<SpriteRenderer>().sprite = sprite;
        o.AddComponent<CameraFacingBillboard>();
        return o;
    }

    /// <summary>Four fans with their arms up, in team shirts, two of them waving flags; standing on their feet.</summary>
    static Sprite[] FanSprites()
    {
        const int w = 64, h = 128;
        var canvas = new PixelCanvas(w * 4, h);
        Color[] shirts = [Color.FromHex("#E8173A"), Color.FromHex("#2E6BFF"), Color.FromHex("#FFD54F"), Color.FromHex("#2DBE6C")];
        Color[] skins = [Color.FromHex("#F1C7A1"), Color.FromHex("#C68B5E"), Color.FromHex("#E7B48F"), Color.FromHex("#8D5A3B")];
        for (int v = 0; v < 4; v++) Fan(canvas, v * w, shirts[v], skins[v], flag: v % 2 == 0 ? shirts[(v + 1) % 4] : null);
        var texture = canvas.ToTexture("track-side fans", mipmaps: true);
        return Enumerable.Range(0, 4).Select(v => new Sprite(texture, new Rect(v * w, 0, w, h), new Vector2(0.5f, 0), h / FanHeight) { Name = $"fan {v}" }).ToArray();
    }

    static void Fan(PixelCanvas c, int x0, Color shirt, Color skin, Color? flag)
    {
        var trousers = Color.FromHex("#1E2233");
        c.FillRect(x0 + 21, 84, 9, 44, trousers);
        c.FillRect(x0 + 34, 84, 9, 44, trousers);
        c.FillRect(x0 + 19, 42, 26, 44, shirt);
        Line(c, x0 + 22, 46, x0 + 9, 12, 6, shirt);
        Line(c, x0 + 42, 46, x0 + 55, 12, 6, shirt);
        c.Disc(x0 + 9, 10, 4.5f, skin);
        c.Disc(x0 + 55, 10, 4.5f, skin);
        c.Disc(x0 + 32, 28, 11, skin);
        c.FillRect(x0 + 22, 16, 20, 6, shirt);   // a cap in the team colour
        if (flag is { } f)
        {
            Line(c, x0 + 55, 12, x0 + 55, 0, 2, Color.FromHex("#DDDDDD"));
            c.FillRect(x0 + 40, 0, 15, 11, f);
        }
    }

    static void Line(PixelCanvas c, int xa, int ya, int xb, int yb, int thickness, Color colour)
    {
        int steps = Math.Max(Math.Abs(xb - xa), Math.Abs(yb - ya));
        for (int i = 0; i <= steps; i++)
        {
            float t = steps == 0 ? 0 : (float)i / steps;
            c.Disc(xa + (xb - xa) * t, ya + (yb - ya) * t, thickness / 2f, colour);
        }
    }

    /// <summary>A round blue sign with a white rim and a white fuel pump.</summary>
    static Texture FuelSign()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        c.Disc(64, 64, 62, Color.White);
        c.Disc(64, 64, 54, Color.FromHex("#1F5FD1"));
        c.FillRect(40, 34, 34, 62, Color.White);
        c.FillRect(46, 40, 22, 18, Color.FromHex("#1F5FD1"));
        c.FillRect(34, 94, 46, 6, Color.White);
        Line(c, 74, 46, 86, 46, 5, Color.White);
        Line(c, 86, 46, 86, 82, 5, Color.White);
        c.Disc(86, 84, 5, Color.White);
        return c.ToTexture("fuel sign", mipmaps: true);
    }
}
