using System.Numerics;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Raylib;

/// <summary>
/// One TTF face rasterised at a few sizes on demand; text is drawn from the nearest size at or
/// above the one asked for, so it stays crisp from small labels to big titles. Small sizes carry
/// every character the UI may show. Large ones (titles, the countdown, the HUD's figures) carry
/// printable ASCII and the other characters drawn at them so far, and are made again when a new
/// one turns up: with every character, the large sizes' atlases would take much more memory.
/// </summary>
public sealed class UiFont : IDisposable
{
    /// <summary>Every character the UI may show: ASCII, Latin-1, Polish letters and common punctuation.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();
    static readonly HashSet<int> known = [.. Codepoints];

    // About 12 % apart: drawing never shrinks a rasterised size by more than that, so glyphs stay sharp.
    static readonly int[] Tiers = [10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 42, 48, 54, 60, 68, 76, 86, 96, 108, 120, 136];
    /// <summary>Sizes up to this one are made with every character at once.</summary>
    const int LargestFullTier = 30;
    const float LineHeightFactor = 1.15f;

    readonly byte[] data;
    readonly Dictionary<int, (RlFont Font, HashSet<int>? Chars)> loaded = new();

    public UiFont(string path)
    {
        Path = path;
        data = File.ReadAllBytes(path);
        var probe = Face(LargestFullTier, "");
        if (probe.GlyphCount == 0 || probe.Texture.Id == 0) throw new InvalidDataException($"The font '{path}' could not be loaded.");
    }

    public string Path { get; }

    /// <summary>Width of one line and the line height, in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (size <= 0) return Vector2.Zero;
        float width = text.Length == 0 ? 0 : MeasureTextEx(Face(size, text), text, size, 0).X;
        return new Vector2(width, LineHeight(size));
    }

    public static float LineHeight(float size) => MathF.Ceiling(size * LineHeightFactor);

    /// <summary>Draws one line with its line box's top left at <paramref name="topLeft"/>.</summary>
    public void DrawLine(string text, Vector2 topLeft, float size, RlColor color)
    {
        if (text.Length == 0 || size <= 0) return;
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y + (LineHeight(size) - size) / 2));
        DrawTextEx(Face(size, text), text, pos, size, 0, color);
    }

    /// <summary>Whether the face has its own glyph for a character (not the '?' stand-in).</summary>
    public bool HasGlyph(int codepoint)
    {
        var face = Face(LargestFullTier, "");
        return codepoint == '?' || GetGlyphIndex(face, codepoint) != GetGlyphIndex(face, '?');
    }

    RlFont Face(float size, string text)
    {
        int tier = Tiers[^1];
        foreach (var t in Tiers)
            if (t >= size - 0.01f) { tier = t; break; }
        bool found = loaded.TryGetValue(tier, out var face);
        if (found && (face.Chars is null || Covers(face.Chars, text))) return face.Font;

        HashSet<int>? chars = null;
        if (tier > LargestFullTier)
        {
            // Printable ASCII at least: raylib sizes a font's atlas by the glyphs' total area, and an
            // atlas of a few glyphs would be lower than one of them.
            chars = found ? face.Chars! : [.. Enumerable.Range(32, 95)];
            foreach (var rune in text.EnumerateRunes())
                if (known.Contains(rune.Value)) chars.Add(rune.Value);
        }
        if (found)
        {
            // Text drawn at this size earlier in the frame still waits in raylib's batch with the old atlas.
            Rlgl.DrawRenderBatchActive();
            UnloadFont(face.Font);
        }
        var wanted = chars is null ? Codepoints : chars.Order().ToArray();
        var font = LoadFontFromMemory(".ttf", data, tier, wanted, wanted.Length);
        if (font.Texture.Id != 0) SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        ReleaseGlyphImages(font);
        loaded[tier] = (font, chars);
        return font;
    }

    /// <summary>Whether every character of the text that the UI can show is in the set already.</summary>
    static bool Covers(HashSet<int> chars, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!chars.Contains(rune.Value) && known.Contains(rune.Value)) return false;
        return true;
    }

    /// <summary>Drawing reads the atlas; the glyphs' own pictures raylib keeps beside it are not needed.</summary>
    static unsafe void ReleaseGlyphImages(RlFont font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public void Dispose()
    {
        foreach (var (font, _) in loaded.Values)
            if (font.Texture.Id != 0) UnloadFont(font);
        loaded.Clear();
    }

    static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var r in "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ–—‘’‚“”„…«»°×·•€←→↑↓✓★".EnumerateRunes()) set.Add(r.Value);
        return set.ToArray();
    }
}

/// <summary>The UI's regular and bold faces; bold falls back to the regular face when there is no bold file.</summary>
public sealed class UiFonts : IDisposable
{
    public UiFonts(FontFiles files)
    {
        Regular = new UiFont(files.Regular);
        Bold = files.Bold is not null && File.Exists(files.Bold) ? new UiFont(files.Bold) : Regular;
    }

    public UiFont Regular { get; }
    public UiFont Bold { get; }

    public UiFont For(bool bold) => bold ? Bold : Regular;

    /// <summary>Makes the engine's layout measure text exactly as it will be drawn.</summary>
    public void InstallMetrics() => TextMetrics.Install((text, size, bold) => For(bold).Measure(text, size));

    public void Dispose()
    {
        if (Bold != Regular) Bold.Dispose();
        Regular.Dispose();
    }
}
