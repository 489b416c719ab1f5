using System.Numerics;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using Rectangle = Raylib_cs.Rectangle;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Engine.Raylib;

/// <summary>
/// One TTF face rasterised at a few sizes on demand; text is drawn from the nearest size at or
/// above the one asked for, so it stays crisp from small labels to big titles. Small sizes carry
/// every character the UI may show. Large ones (titles, the countdown, the HUD's figures) carry
/// digits and the characters drawn at them so far, and are made again when a new one turns up:
/// with every character, the large sizes' atlases would take much more memory.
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
    const string FigureCharacters = " 0123456789:.,-+/%";

    readonly byte[] data;
    readonly Dictionary<int, (RlFont Font, HashSet<int>? Chars)> loaded = new();

    public UiFont(string path) : this(Prepare(path)) { }

    /// <summary>Finishes a face whose first size was rasterised by <see cref="Prepare"/>: only its atlas is uploaded here.</summary>
    public UiFont(PreparedFace prepared)
    {
        Path = prepared.Path;
        data = prepared.Data;
        var probe = prepared.Upload();
        if (probe.GlyphCount == 0 || probe.Texture.Id == 0) throw new InvalidDataException($"The font '{Path}' could not be loaded.");
        SetTextureFilter(probe.Texture, TextureFilter.Bilinear);
        loaded[LargestFullTier] = (probe, null);
    }

    /// <summary>
    /// Reads the face and rasterises its first size with every character: work without the GPU,
    /// so it can run on any thread (beside the window's creation) before the face is made.
    /// </summary>
    public static PreparedFace Prepare(string path) => new(path, File.ReadAllBytes(path), LargestFullTier, Codepoints);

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

    static int TierFor(float size)
    {
        foreach (var t in Tiers)
            if (t >= size - 0.01f) return t;
        return Tiers[^1];
    }

    RlFont Face(float size, string text)
    {
        int tier = TierFor(size);
        bool found = loaded.TryGetValue(tier, out var face);
        if (found && (face.Chars is null || Covers(face.Chars, text))) return face.Font;

        HashSet<int>? chars = null;
        if (tier > LargestFullTier)
        {
            // Digits and the signs figures use from the start, so a clock or a speed counting up
            // does not make the size again for each new digit.
            chars = found ? face.Chars! : FigureSet();
            AddShown(chars, text);
        }
        if (found)
        {
            // Text drawn at this size earlier in the frame still waits in raylib's batch with the old atlas.
            Rlgl.DrawRenderBatchActive();
            UnloadFont(face.Font);
        }
        var wanted = chars is null ? Codepoints : chars.Order().ToArray();
        var font = new PreparedFace(Path, data, tier, wanted).Upload();
        if (font.Texture.Id != 0) SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[tier] = (font, chars);
        return font;
    }

    static HashSet<int> FigureSet() => [.. FigureCharacters.EnumerateRunes().Select(r => r.Value)];

    static void AddShown(HashSet<int> chars, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (known.Contains(rune.Value)) chars.Add(rune.Value);
    }

    /// <summary>
    /// Rasterises, on any thread, the sizes beyond the first that drawing these texts will ask the
    /// face made from <paramref name="first"/> for, so that <see cref="Adopt"/> only has to upload them.
    /// </summary>
    public static List<PreparedSize> PrepareSizes(PreparedFace first, IEnumerable<(string Text, float Size)> texts)
    {
        var wanted = new SortedDictionary<int, HashSet<int>?>();
        foreach (var (text, size) in texts)
        {
            int tier = TierFor(size);
            if (tier == LargestFullTier || string.IsNullOrEmpty(text) || size <= 0) continue;
            if (tier < LargestFullTier) wanted[tier] = null;
            else
            {
                if (!wanted.TryGetValue(tier, out var chars)) wanted[tier] = chars = FigureSet();
                AddShown(chars!, text);
            }
        }
        return [.. wanted.Select(w => new PreparedSize(w.Key, w.Value,
            new PreparedFace(first.Path, first.Data, w.Key, w.Value is null ? Codepoints : [.. w.Value.Order()])))];
    }

    /// <summary>Uploads a size rasterised by <see cref="PrepareSizes"/>, unless the face has that size already.</summary>
    public void Adopt(PreparedSize prepared)
    {
        var font = prepared.Face.Upload();
        if (loaded.ContainsKey(prepared.Tier) || font.Texture.Id == 0)
        {
            if (font.GlyphCount > 0) UnloadFont(font);
            return;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[prepared.Tier] = (font, prepared.Chars);
    }

    /// <summary>Whether every character of the text that the UI can show is in the set already.</summary>
    static bool Covers(HashSet<int> chars, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!chars.Contains(rune.Value) && known.Contains(rune.Value)) return false;
        return true;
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

/// <summary>
/// One size of a face rasterised into glyph pictures and their atlas, as raylib's loading from
/// memory does it, but without the upload: that is <see cref="Upload"/>, on the window's thread.
/// </summary>
public sealed unsafe class PreparedFace
{
    // Empty pixels around each glyph of the atlas: enough for smooth sampling at its edge.
    const int Padding = 2;

    readonly GlyphInfo* glyphs;
    readonly Rectangle* recs;
    readonly int size, count;
    GlyphAtlas.Packed? atlas;
    bool uploaded;

    public PreparedFace(string path, byte[] data, int size, int[] codepoints)
    {
        Path = path;
        Data = data;
        this.size = size;
        count = codepoints.Length;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = LoadFontData(d, data.Length, size, c, count, FontType.Default);
        if (glyphs is null) return;
        var pictures = new (int Width, int Height, byte[] Coverage)[count];
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            // A character without pixels (a no-break space, say) comes as an empty picture of no format.
            if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            {
                pictures[i] = (0, 0, []);
                continue;
            }
            if (image.Format != PixelFormat.UncompressedGrayscale) throw new InvalidDataException($"The font '{path}' gave glyphs of an unexpected format.");
            pictures[i] = (image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray());
        }
        var packed = GlyphAtlas.Pack(pictures, Padding);
        // raylib frees a font's rectangles itself, so they come from its allocator.
        recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
            recs[i] = new Rectangle(packed.Places[i].X, packed.Places[i].Y, pictures[i].Width, pictures[i].Height);
        atlas = packed;
        // Drawing reads the atlas; the glyphs' own pictures are not needed.
        for (int i = 0; i < count; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    public string Path { get; }
    public byte[] Data { get; }

    /// <summary>The face with its atlas on the GPU, owning the glyph data from now on; no glyphs when the data was no font.</summary>
    public RlFont Upload()
    {
        if (uploaded) throw new InvalidOperationException("A prepared face is uploaded once.");
        uploaded = true;
        if (glyphs is null || atlas is not { } packed) return default;
        Raylib_cs.Texture2D texture;
        fixed (byte* p = packed.GreyAlpha)
            texture = LoadTextureFromImage(new RlImage { Data = p, Width = packed.Width, Height = packed.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        atlas = null;
        return new RlFont { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs, Texture = texture };
    }
}

/// <summary>One more size of a face, rasterised ahead with the characters it carries (null: every one).</summary>
public sealed record PreparedSize(int Tier, HashSet<int>? Chars, PreparedFace Face);

/// <summary>Both faces rasterised at their first size (and at any others asked for ahead), waiting for the window's thread.</summary>
public sealed record PreparedFonts(PreparedFace Regular, PreparedFace? Bold)
{
    public IReadOnlyList<PreparedSize> RegularSizes { get; init; } = [];
    public IReadOnlyList<PreparedSize> BoldSizes { get; init; } = [];

    /// <summary>The same faces with the sizes these texts will be drawn at rasterised too; any thread.</summary>
    public PreparedFonts WithSizesFor(IReadOnlyList<DrawText> texts)
    {
        // Without a bold file, bold text is drawn with the regular face.
        IEnumerable<(string, float)> regular = texts.Where(t => !t.Bold || Bold is null).Select(t => (t.Text, t.Size));
        IEnumerable<(string, float)> bold = texts.Where(t => t.Bold).Select(t => (t.Text, t.Size));
        return this with
        {
            RegularSizes = UiFont.PrepareSizes(Regular, regular),
            BoldSizes = Bold is null ? [] : UiFont.PrepareSizes(Bold, bold),
        };
    }
}

/// <summary>The UI's regular and bold faces; bold falls back to the regular face when there is no bold file.</summary>
public sealed class UiFonts : IDisposable
{
    public UiFonts(FontFiles files) : this(Prepare(files)) { }

    /// <summary>Makes the faces from what <see cref="Prepare(FontFiles)"/> rasterised.</summary>
    public UiFonts(PreparedFonts prepared)
    {
        Regular = new UiFont(prepared.Regular);
        Bold = prepared.Bold is not null ? new UiFont(prepared.Bold) : Regular;
        foreach (var size in prepared.RegularSizes) Regular.Adopt(size);
        foreach (var size in prepared.BoldSizes) Bold.Adopt(size);
    }

    /// <summary>Rasterises both faces' first size; any thread. An unreadable font fails here or when the faces are made.</summary>
    public static PreparedFonts Prepare(FontFiles files) =>
        new(UiFont.Prepare(files.Regular), files.Bold is not null && File.Exists(files.Bold) ? UiFont.Prepare(files.Bold) : null);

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
