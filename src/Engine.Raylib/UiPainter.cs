/*
 * Walks a draw list in order and turns each command into raylib calls, so later commands land on
 * top of earlier ones. Paint sends each command to one method by its type, and those methods
 * return early when nothing would be visible. Textures come from the shared cache, while text is
 * measured and drawn by the same face so that alignment matches the result. The clip stack is the
 * only state that carries from one command to the next, and Paint empties it before and after a
 * list.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>Paints the UI's draw list (screen pixels, y down) over the 3D picture.</summary>
public sealed class UiPainter
{
    const int RlTriangles = 0x0004;

    readonly UiFonts fonts;
    readonly TextureCache textures;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the clip in force.
    /// </summary>
    readonly Stack<Rect> clips = new();

    public UiPainter(UiFonts fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Paint(DrawList list)
    {
        clips.Clear();
        foreach (var command in list.Commands)
        {
            switch (command)
            {
                case FillRect f: Fill(f); break;
                case StrokeRect s: Stroke(s); break;
                case DrawImage i: Image(i); break;
                case DrawRadialImage r: Radial(r); break;
                case DrawText t: Text(t); break;
                case PushClip p: PushClip(p.Area); break;
                // Qualified because this class has a method of the same name.
                case Engine.PopClip: PopClip(); break;
            }
        }
        // A push left without its pop would otherwise keep cutting whatever is drawn after this
        // list.
        if (clips.Count > 0) EndScissorMode();
        clips.Clear();
    }

    static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    // raylib's roundness is the corner radius as a fraction of half the shorter side.
    static float Roundness(Rect r, float radius) => Math.Clamp(radius / (MathF.Min(r.width, r.height) / 2f), 0, 1);

    static void Fill(FillRect f)
    {
        if (f.Area.width <= 0 || f.Area.height <= 0 || f.Color.a <= 0) return;
        var c = Colors.ToRaylib(f.Color);
        // With radius 10, a 100 by 40 box gets roundness 10 / 20 = 0.5 and 5 segments; a radius of
        // half a pixel or less is drawn square.
        if (f.CornerRadius > 0.5f) DrawRectangleRounded(R(f.Area), Roundness(f.Area, f.CornerRadius), Segments(f.CornerRadius), c);
        else DrawRectangleRec(R(f.Area), c);
    }

    static void Stroke(StrokeRect s)
    {
        if (s.Area.width <= 0 || s.Area.height <= 0 || s.Color.a <= 0 || s.Thickness <= 0) return;
        var c = Colors.ToRaylib(s.Color);
        if (s.CornerRadius > 0.5f) DrawRectangleRoundedLinesEx(R(s.Area), Roundness(s.Area, s.CornerRadius), Segments(s.CornerRadius), s.Thickness, c);
        else DrawRectangleLinesEx(R(s.Area), s.Thickness, c);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);

    void Image(DrawImage i)
    {
        if (i.Area.width <= 0 || i.Area.height <= 0 || i.Tint.a <= 0) return;
        var tex = textures.Get(i.Texture);
        var tint = Colors.ToRaylib(i.Tint);
        // A bordered image ignores its rotation and pivot.
        if (i.Border > 0)
        {
            NineSlice(tex, i, tint);
            return;
        }
        var origin = new Vector2(i.Pivot.X * i.Area.width, i.Pivot.Y * i.Area.height);
        // raylib puts the origin point at the destination's x and y, so the origin is added back:
        // area x 100, width 40 and pivot 0.5 give x 120, and the unrotated left edge stays at 100.
        var dest = new Rectangle(i.Area.x + origin.X, i.Area.y + origin.Y, i.Area.width, i.Area.height);
        // Positive rotation turns counter-clockwise on screen, as the engine's UI expects; raylib turns clockwise.
        DrawTexturePro(tex, R(i.Source), dest, origin, -i.Rotation, tint);
    }

    /// <summary>Nine pieces: corners keep their size (times the border scale), edges and middle stretch.</summary>
    static void NineSlice(Texture2D tex, DrawImage i, RlColor tint)
    {
        var s = i.Source;
        var a = i.Area;
        float sb = MathF.Min(i.Border, MathF.Min(s.width, s.height) / 2);
        // Capped so opposite corners never overlap: border 12 at scale 2 asks for 24, but an area
        // 30 high allows 15, and the middle row, now of no height, is skipped below.
        float db = MathF.Min(sb * MathF.Max(i.BorderScale, 0.0001f), MathF.Min(a.width, a.height) / 2);
        // Four cut positions per axis; piece n lies between entries n and n + 1.
        float[] sx = [s.x, s.x + sb, s.xMax - sb, s.xMax], sy = [s.y, s.y + sb, s.yMax - sb, s.yMax];
        float[] dx = [a.x, a.x + db, a.xMax - db, a.xMax], dy = [a.y, a.y + db, a.yMax - db, a.yMax];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
                DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            }
    }

    /// <summary>A clockwise sector from twelve o'clock as a triangle fan whose outer edge runs along the rectangle.</summary>
    void Radial(DrawRadialImage r)
    {
        float amount = Math.Clamp(r.Amount, 0, 1);
        if (amount <= 0 || r.Area.width <= 0 || r.Area.height <= 0 || r.Tint.a <= 0) return;
        var tex = textures.Get(r.Texture);
        var a = r.Area;
        float hw = a.width / 2, hh = a.height / 2;
        var centre = a.center;
        float end = amount * MathF.Tau;
        // Angles are clockwise from the top; the corners are fan vertices so edges follow the rectangle.
        float corner = MathF.Atan2(hw, hh);
        // Half of a square ends at π, giving 0, π/4, 3π/4 and π, thus three triangles.
        var angles = new List<float> { 0 };
        foreach (var c in new[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner })
            if (c < end) angles.Add(c);
        angles.Add(end);

        Vector2 Edge(float t)
        {
            var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
            // The nearer side stops the ray; a direction almost parallel to a side would divide by
            // about zero, so that side is left out.
            float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * k;
        }

        var s = r.Source;
        // Maps a point's share of the area to the same share of the source, then to the 0 to 1
        // range rlgl expects.
        Vector2 Uv(Vector2 p) => new((s.x + (p.X - a.x) / a.width * s.width) / tex.Width, (s.y + (p.Y - a.y) / a.height * s.height) / tex.Height);

        var tint = Colors.ToRaylib(r.Tint);
        // Culling applies when a batch is drawn, not when it is filled, so earlier shapes go out
        // first and the fan goes out before culling returns. The fan winds clockwise on screen,
        // which culling would drop.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(tex.Id);   // after Begin: a new draw mode starts with the default texture
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int k = 0; k + 1 < angles.Count; k++)
        {
            var p0 = Edge(angles[k]);
            var p1 = Edge(angles[k + 1]);
            Vertex(centre, Uv(centre));
            Vertex(p0, Uv(p0));
            Vertex(p1, Uv(p1));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    void Text(DrawText t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Size <= 0 || t.Color.a <= 0) return;
        var font = fonts.For(t.Bold);
        var lines = t.Wrap ? TextMetrics.Wrap(t.Text, t.Size, t.Area.width, t.Bold) : t.Text.Split('\n').ToList();
        float lineHeight = UiFont.LineHeight(t.Size);
        float block = lines.Count * lineHeight;
        // Relies on the alignment values running row by row in threes: 5 gives column 2, row 1, so
        // right and middle.
        int column = (int)t.Align % 3, row = (int)t.Align / 3;
        float y = row switch
        {
            0 => t.Area.y,
            1 => t.Area.y + (t.Area.height - block) / 2,
            _ => t.Area.yMax - block,
        };
        var colour = Colors.ToRaylib(t.Color);
        foreach (var line in lines)
        {
            float width = font.Measure(line, t.Size).X;
            float x = column switch
            {
                0 => t.Area.x,
                1 => t.Area.x + (t.Area.width - width) / 2,
                _ => t.Area.xMax - width,
            };
            font.DrawLine(line, new Vector2(x, y), t.Size, colour);
            // Blank lines draw nothing but still take their height.
            y += lineHeight;
        }
    }

    void PushClip(Rect area)
    {
        var clip = clips.Count > 0 ? clips.Peek().Intersect(area) : area;
        clips.Push(clip);
        Scissor(clip);
    }

    void PopClip()
    {
        // A pop without a push is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        // raylib holds one scissor area, not a stack, so the outer clip must be set again.
        if (clips.Count > 0) Scissor(clips.Peek());
        else EndScissorMode();
    }

    static void Scissor(Rect r)
    {
        // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21,
        // width 11.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
