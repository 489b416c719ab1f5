using System.Numerics;

namespace Engine;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>One 2D drawing command in screen pixels (y down).</summary>
public abstract record DrawCommand;

/// <summary>A filled rectangle, optionally with rounded corners.</summary>
public sealed record FillRect(Rect Area, Color Color, float CornerRadius = 0) : DrawCommand;

/// <summary>A rectangle outline.</summary>
public sealed record StrokeRect(Rect Area, Color Color, float Thickness, float CornerRadius = 0) : DrawCommand;

/// <summary>
/// A picture region drawn into an area, turned by <paramref name="Rotation"/> degrees about
/// <paramref name="Pivot"/> (fraction of the area). Border > 0 draws a nine-slice with that many source pixels kept at each edge.
/// </summary>
public sealed record DrawImage(Texture Texture, Rect Source, Rect Area, Color Tint, float Rotation = 0, Vector2 Pivot = default, float Border = 0, float BorderScale = 1) : DrawCommand;

/// <summary>A radial fill: the picture shown over a clockwise sector of <paramref name="Amount"/> (0..1) starting at the top.</summary>
public sealed record DrawRadialImage(Texture Texture, Rect Source, Rect Area, Color Tint, float Amount) : DrawCommand;

/// <summary>Text laid out by the host's font at <paramref name="Size"/> pixels inside an area.</summary>
public sealed record DrawText(string Text, Rect Area, float Size, Color Color, TextAlign Align, bool Wrap, bool Bold = false) : DrawCommand;

/// <summary>Limits later commands to an area until the matching <see cref="PopClip"/>.</summary>
public sealed record PushClip(Rect Area) : DrawCommand;

public sealed record PopClip : DrawCommand;

/// <summary>The 2D commands of a frame, in painting order.</summary>
public sealed class DrawList
{
    readonly List<DrawCommand> commands = new();
    public IReadOnlyList<DrawCommand> Commands => commands;
    public void Add(DrawCommand c) => commands.Add(c);
    public void Clear() => commands.Clear();
}

/// <summary>
/// Measures text as the drawing host's font will draw it. The headless default is an estimate;
/// the window host installs its font's own measure.
/// </summary>
public static class TextMetrics
{
    static Func<string, float, bool, Vector2> measure = Estimate;

    /// <summary>Width and height in pixels of one line of text at a size.</summary>
    public static Vector2 Measure(string text, float size, bool bold = false) => measure(text, size, bold);

    public static void Install(Func<string, float, bool, Vector2> measurer) => measure = measurer;

    /// <summary>Goes back to the headless estimate (a host that installed its font's measure closes).</summary>
    public static void Reset() => measure = Estimate;

    static Vector2 Estimate(string text, float size, bool bold) => new(text.Length * size * (bold ? 0.6f : 0.55f), size * 1.2f);

    /// <summary>Breaks text into lines no wider than <paramref name="width"/>, at spaces where possible.</summary>
    public static List<string> Wrap(string text, float size, float width, bool bold = false)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size, bold).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
