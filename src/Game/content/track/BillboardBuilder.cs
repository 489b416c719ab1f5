using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Content.Textures;
using Game.RaceUi;

namespace Game.Content.Track;

/// <summary>
/// Sponsor billboards in the three formats. Each picture is its own object tagged with its
/// format ("1152x512", "1024x64", "512x64") and drawn as one quad sized to the tag in
/// hundredths of a metre, facing the track; big boards stand on posts behind the barriers,
/// strips hang on the barrier faces, the pit wall and the start gantry.
/// </summary>
internal sealed class BillboardBuilder
{
    public const string BigTag = "1152x512", LongTag = "1024x64", ShortTag = "512x64";
    /// <summary>Metres from the player within which a big board, and a strip, is drawn.</summary>
    public const float BigBoardSeen = 400f, StripSeen = 220f;

    /// <summary>Big boards: lap distance and side, all behind the barriers on open ground.</summary>
    static readonly (float d, int side)[] BigBoards =
    [
        (230f, TrackSite.Right), (660f, TrackSite.Right), (1000f, TrackSite.Left), (1300f, TrackSite.Right),
        (1900f, TrackSite.Left), (2150f, TrackSite.Right), (2450f, TrackSite.Left), (2800f, TrackSite.Right),
    ];

    readonly TrackSite site;
    readonly List<Billboard> boards = new();
    int brand;

    readonly bool pictures;

    /// <param name="pictures">Whether the boards get their sponsors' pictures and are drawn; off for a circuit nobody sees.</param>
    public BillboardBuilder(TrackSite site, bool pictures = true) => (this.site, this.pictures) = (site, pictures);

    public IReadOnlyList<Billboard> Boards => boards;

    public void Build(Transform parent, SceneryMesh scenery, float pitWallOffset, (float from, float to) pitWall)
    {
        foreach (var (d, side) in BigBoards) Big(parent, scenery, d, side);
        WallStrips(parent);
        for (int k = 0; k < 6; k++)
        {
            float d = pitWall.from + 30 + (pitWall.to - pitWall.from - 60) * k / 5f;
            var at = site.Point(d, pitWallOffset + 0.27f, 0.5f);
            Add(parent, BillboardShape.Short, at, site.Line.RightAt(d));
        }
        // One long strip across the gantry beam, facing the cars that come to the line.
        float s = site.Layout.StartDistance;
        Add(parent, BillboardShape.Long, site.Point(s, 0, 7.35f) - site.Line.TangentAt(s) * 0.52f, -site.Line.TangentAt(s));
    }

    void Big(Transform parent, SceneryMesh scenery, float d, int side)
    {
        var size = SizeOf(BillboardShape.Big);
        float offset = site.WallOffsetAt(d, side) + 4f;
        var toTrack = -site.Line.RightAt(d) * side;
        // Turned a little towards the cars coming at it.
        var facing = Vector3.Normalize(toTrack - site.Line.TangentAt(d) * 0.5f);
        var centre = site.Point(d, side * offset, 2.2f + size.Y / 2);
        Add(parent, BillboardShape.Big, centre, facing);
        var rot = MathUtil.LookRotation(facing);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        scenery.Use(SceneryMesh.PlainSub, new Color(0.15f, 0.15f, 0.17f)).Box(centre - facing * 0.12f, new Vector3(size.X + 0.4f, size.Y + 0.4f, 0.2f), rot);
        foreach (float s in new[] { -1f, 1f })
        {
            var foot = centre + right * (s * size.X * 0.35f);
            foot.Y = 0;
            scenery.Use(SceneryMesh.PlainSub, new Color(0.4f, 0.4f, 0.43f)).Box(foot + new Vector3(0, 1.2f, 0) - facing * 0.3f, new Vector3(0.35f, 2.4f, 0.35f), rot);
        }
    }

    /// <summary>Strips on the barrier faces wherever the barrier runs straight and in plain view.</summary>
    void WallStrips(Transform parent)
    {
        var line = site.Line;
        int placedLong = 0, placedShort = 0;
        float d = 0;
        int side = TrackSite.Right;
        while (d < line.Length && (placedLong < 18 || placedShort < 18))
        {
            var shape = (placedLong + placedShort) % 2 == 0 ? BillboardShape.Long : BillboardShape.Short;
            if (shape == BillboardShape.Long && placedLong >= 18) shape = BillboardShape.Short;
            if (shape == BillboardShape.Short && placedShort >= 18) shape = BillboardShape.Long;
            float half = SizeOf(shape).X / 2 + 0.5f;
            if (StraightWall(d - half, d + half, side) && !HiddenSide(d, side))
            {
                float o = site.WallOffsetAt(d, side) - 0.03f;
                Add(parent, shape, site.Point(d, side * o, 0.55f), -line.RightAt(d) * side);
                if (shape == BillboardShape.Long) placedLong++; else placedShort++;
                side = -side;
                d += 55f;
            }
            else d += 9f;
        }
    }

    bool StraightWall(float from, float to, int side)
    {
        float o0 = site.WallOffsetAt(from, side);
        for (float d = from; d <= to; d += 1f)
        {
            if (MathF.Abs(CurvatureAt(d)) > 1f / 900f) return false;
            if (MathF.Abs(site.WallOffsetAt(d, side) - o0) > 0.02f) return false;
        }
        return true;
    }

    float CurvatureAt(float d) => site.Line[(int)MathF.Round(site.Line.Wrap(d) / site.Line.Spacing)].Curvature;

    /// <summary>The barrier behind the pits and stands is out of sight.</summary>
    bool HiddenSide(float d, int side)
    {
        if (side == TrackSite.Left && site.LapGap(d, site.Layout.PitEntry - 60, site.Layout.PitExit + 60) == 0) return true;
        foreach (var (from, to, s) in SceneryBuilder.Stands)
            if (s == side && site.LapGap(d, from - 10, to + 10) == 0) return true;
        return false;
    }

    void Add(Transform parent, BillboardShape shape, Vector3 centre, Vector3 facing)
    {
        var size = SizeOf(shape);
        string tag = TagOf(shape);
        var o = TrackObjects.Empty($"Billboard {tag} {boards.Count(b => b.Shape == shape):00}", parent, centre, MathUtil.LookRotation(facing));
        o.Tag = tag;
        var mb = new MeshBuilder();
        float w = size.X / 2, h = size.Y / 2;
        // Seen from the front, local +X is the viewer's left, so u runs from +X to −X; v is 1 at the top.
        mb.QuadFacing(new(w, h, 0), new(-w, h, 0), new(-w, -h, 0), new(w, -h, 0), new(0, 1), new(1, 1), new(1, 0), new(0, 0), Vector3.UnitZ);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mb.ToMeshes(o.Name)[0];
        renderer.Material = new Material(Shaders.Unlit) { Name = "Billboard picture", MainTexture = pictures ? TrackTextures.Sponsor(brand, shape) : null };
        brand++;
        // Each board is a draw of its own: skipped while the player is too far to read it.
        if (pictures) o.AddComponent<DistanceDisabler>().distanceToDisable = shape == BillboardShape.Big ? BigBoardSeen : StripSeen;
        boards.Add(new Billboard(o, renderer, shape, size));
    }

    public static string TagOf(BillboardShape shape) => shape switch
    {
        BillboardShape.Big => BigTag,
        BillboardShape.Long => LongTag,
        _ => ShortTag,
    };

    /// <summary>World size of a format: the tag's pixels at 100 per metre.</summary>
    public static Vector2 SizeOf(BillboardShape shape) => shape switch
    {
        BillboardShape.Big => new(11.52f, 5.12f),
        BillboardShape.Long => new(10.24f, 0.64f),
        _ => new(5.12f, 0.64f),
    };
}
