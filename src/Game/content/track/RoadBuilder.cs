using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Content.Track;

/// <summary>
/// The driving surface: tarmac along the centre line, raised kerbs through the corners, the
/// chequered start line and the grid boxes. Everything is one builder, so it becomes one
/// drawn mesh and one collider.
/// </summary>
internal static class RoadBuilder
{
    public const int AsphaltSub = 0, KerbSub = 1, CheckerSub = 2, PaintSub = 3, PitSub = 4, SubCount = 5;
    const float KerbRise = 0.05f;
    /// <summary>Metres of road per texture tile along the track.</summary>
    const float AsphaltTile = 13f;
    const float KerbTile = 3f;

    /// <summary>How far the drawn tarmac's edges may stray from the collider's, metres, away from the kerbs.</summary>
    public const float DrawnTolerance = 0.005f;
    const int MaxStepsPerPiece = 24;

    /// <summary>
    /// The road's mesh, every step of the centre line in it. <see cref="RoadCopy.Drawn"/> gives the
    /// cheaper copy that is only looked at: its strips share their vertices, and the tarmac takes long
    /// steps where no kerb meets it. <see cref="RoadCopy.Collider"/> is that copy without the kerbs'
    /// outer sides, which no wheel ray from above and no car body resting on its wheels can meet.
    /// </summary>
    public static MeshBuilder Build(TrackSite site, IReadOnlyList<Transform> slots, RoadCopy copy = RoadCopy.Full)
    {
        var mb = new MeshBuilder(SubCount) { ShareStripVertices = copy != RoadCopy.Full, ShareEqualVertices = copy == RoadCopy.Drawn };
        var kerbs = KerbRuns(site);
        Tarmac(mb, site, copy != RoadCopy.Full ? kerbs : null);
        foreach (var (from, to) in kerbs)
        {
            Kerb(mb, site, from, to, TrackSite.Left, outerSide: copy != RoadCopy.Collider);
            Kerb(mb, site, from, to, TrackSite.Right, outerSide: copy != RoadCopy.Collider);
        }
        StartLine(mb, site);
        GridBoxes(mb, slots);
        return mb;
    }

    /// <param name="simplifyBesides">When given, the tarmac is simplified everywhere but along these kerb runs (sample ranges).</param>
    static void Tarmac(MeshBuilder mb, TrackSite site, List<(int from, int to)>? simplifyBesides)
    {
        var line = site.Line;
        float h = site.Layout.HalfWidth, y = CircuitBuilder.RoadHeight;
        mb.SubMesh = AsphaltSub;
        var left = new List<Vector3>(); var right = new List<Vector3>(); var v = new List<float>();
        for (int i = 0; i <= line.Count; i++)
        {
            var s = line[i];
            left.Add(s.Position - s.Right * h + new Vector3(0, y, 0));
            right.Add(s.Position + s.Right * h + new Vector3(0, y, 0));
            v.Add(i * line.Spacing / AsphaltTile);
        }
        if (simplifyBesides is not null)
        {
            var kerbed = new bool[line.Count + 1];
            foreach (var (from, to) in simplifyBesides)
                for (int i = from; i <= to; i++) kerbed[i % line.Count] = true;
            kerbed[line.Count] = kerbed[0];
            var kept = RailSimplifier.Keep([left, right], DrawnTolerance, MaxStepsPerPiece, k => kerbed[k]);
            left = kept.Select(i => left[i]).ToList();
            right = kept.Select(i => right[i]).ToList();
            v = kept.Select(i => v[i]).ToList();
        }
        mb.Strip(left, right, v, 0, 1, _ => Vector3.UnitY);
    }

    /// <summary>Sample ranges [from, to) of the corners, widened a little at both ends.</summary>
    static List<(int from, int to)> KerbRuns(TrackSite site)
    {
        var line = site.Line;
        int n = line.Count;
        var corner = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float k = 0;
            for (int j = -4; j <= 4; j++) k += MathF.Abs(line[i + j].Curvature);
            corner[i] = k / 9 > site.Layout.KerbCurvature;
        }
        var grown = new bool[n];
        for (int i = 0; i < n; i++)
            if (corner[i])
                for (int j = -6; j <= 6; j++) grown[((i + j) % n + n) % n] = true;
        var runs = new List<(int, int)>();
        int start = Array.IndexOf(grown, false);
        if (start < 0) return [(0, n)];
        for (int step = 0, i = start; step < n; step++, i = (i + 1) % n)
        {
            if (!grown[i]) continue;
            int from = i, len = 0;
            while (grown[(from + len) % n] && len < n) len++;
            if (len >= 10) runs.Add((from, from + len));
            step += len - 1;
            i = (from + len - 1) % n;
        }
        return runs;
    }

    static void Kerb(MeshBuilder mb, TrackSite site, int from, int to, int side, bool outerSide)
    {
        var line = site.Line;
        float inner = site.Layout.HalfWidth, outer = inner + site.Layout.KerbWidth, y = CircuitBuilder.RoadHeight;
        mb.SubMesh = KerbSub;
        var a = new List<Vector3>(); var b = new List<Vector3>(); var c = new List<Vector3>(); var v = new List<float>();
        for (int i = from; i <= to; i++)
        {
            var s = line[i];
            a.Add(s.Position + s.Right * (side * inner) + new Vector3(0, y, 0));
            b.Add(s.Position + s.Right * (side * outer) + new Vector3(0, y + KerbRise, 0));
            c.Add(s.Position + s.Right * (side * outer));
            v.Add(i * line.Spacing / KerbTile);
        }
        mb.Strip(a, b, v, 0, 1, _ => Vector3.UnitY);
        if (outerSide) mb.Strip(b, c, v, 0, 0.2f, i => line[from + i].Right * side);
    }

    static void StartLine(MeshBuilder mb, TrackSite site)
    {
        float d = site.Layout.StartDistance, h = site.Layout.HalfWidth, y = CircuitBuilder.RoadHeight + 0.006f;
        mb.SubMesh = CheckerSub;
        // 1.6 m deep, chequers 0.4 m square: the texture has 8 squares per tile.
        float depth = 1.6f, tilesAcross = 2 * h / 3.2f;
        mb.QuadFacing(site.Point(d - depth / 2, -h, y), site.Point(d + depth / 2, -h, y), site.Point(d + depth / 2, h, y), site.Point(d - depth / 2, h, y),
            new(0, 0), new(0, 0.5f), new(tilesAcross, 0.5f), new(tilesAcross, 0), Vector3.UnitY);
    }

    /// <summary>A white bar in front of each slot and short lines along its sides.</summary>
    static void GridBoxes(MeshBuilder mb, IReadOnlyList<Transform> slots)
    {
        mb.SubMesh = PaintSub;
        foreach (var slot in slots)
        {
            var p = slot.Position + new Vector3(0, 0.006f, 0);
            var f = slot.Forward; var r = slot.Right;
            Bar(p + f * 2.6f, r, f, 2.6f, 0.25f);
            Bar(p + f * 1.4f + r * 1.3f, f, r, 2.4f, 0.15f);
            Bar(p + f * 1.4f - r * 1.3f, f, r, 2.4f, 0.15f);
        }

        void Bar(Vector3 centre, Vector3 along, Vector3 across, float length, float width)
        {
            var ha = along * (length / 2); var hw = across * (width / 2);
            mb.QuadFacing(centre - ha - hw, centre + ha - hw, centre + ha + hw, centre - ha + hw, default, default, default, default, Vector3.UnitY);
        }
    }
}

/// <summary>Which copy of the road <see cref="RoadBuilder.Build"/> makes.</summary>
internal enum RoadCopy
{
    /// <summary>Every step of the centre line, as the road is drawn whole.</summary>
    Full,
    /// <summary>The cheaper copy drawn in sectors.</summary>
    Drawn,
    /// <summary>The drawn copy's top surfaces: what the road collides with.</summary>
    Collider,
}
