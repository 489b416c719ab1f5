using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using PixelFormat = Raylib_cs.PixelFormat;
using Rlgl = Raylib_cs.Rlgl;
using RlImage = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of the engine's pictures, uploaded on first use and again when a picture's
/// version changes. Copies of pictures that are gone, or unused for a while, are freed by <see cref="Sweep"/>.
/// A discardable picture's pixels are dropped once uploaded: its copy here is the only one, kept while the picture lives.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public required WeakReference<Texture> Source;
        public Texture2D Gpu;
        public int Version;
        public bool Repeat, Smooth, Mipmaps;
        /// <summary>Some pixel of the picture is less than opaque.</summary>
        public bool Translucent;
        public long LastUsedFrame;
    }

    const int MinFilter = 0x2801, LinearMipNearest = 0x2701;
    readonly ConditionalWeakTable<Texture, Entry> lookup = new();
    readonly List<Entry> entries = new();
    long frame;

    public int Count => entries.Count;
    /// <summary>Uploads so far (new or refreshed), for benchmarks.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for a picture, uploaded or refreshed as needed.</summary>
    public Texture2D Get(Texture texture)
    {
        if (!lookup.TryGetValue(texture, out var e))
        {
            if (texture.PixelsDropped) return default;   // another host's picture: its maker paints a new one

            e = new Entry { Source = new WeakReference<Texture>(texture) };
            Upload(e, texture);
            lookup.Add(texture, e);
            entries.Add(e);
        }
        else if (!texture.PixelsDropped && (e.Gpu.Id == 0 || e.Version != texture.Version || e.Mipmaps != texture.Mipmaps))
            Upload(e, texture);
        else if (e.Repeat != texture.Repeat || e.Smooth != texture.Smooth)
            ApplySampling(e, texture);
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    unsafe void Upload(Entry e, Texture t)
    {
        Uploads++;
        // A picture with mipmaps gets its smaller levels made here and sent with it: levels the
        // driver made itself cost a software GL driver a wait for the whole frame so far in
        // every draw that samples them (a billboard, a particle), frame after frame.
        // The chain lives outside the collected heap: it is dead as soon as the driver has its copy,
        // and a large one left to the collector stays resident until its next full collection.
        int levels = 1;
        int chainBytes = t.Mipmaps ? MipChain.SizeOf(t.Width, t.Height, out levels) : 0;
        byte* chain = t.Mipmaps ? (byte*)NativeMemory.Alloc((nuint)chainBytes) : null;
        try
        {
            if (chain is not null) MipChain.Fill(t.Pixels, t.Width, t.Height, new Span<byte>(chain, chainBytes));
            bool sameShape = e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height && e.Mipmaps == t.Mipmaps && !t.Mipmaps;
            fixed (byte* own = t.Pixels)
            {
                byte* p = chain is not null ? chain : own;
                if (sameShape)
                {
                    UpdateTexture(e.Gpu, p);
                }
                else
                {
                    if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
                    var image = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = LoadTextureFromImage(image);
                }
            }
        }
        finally
        {
            if (chain is not null) NativeMemory.Free(chain);
        }
        e.Version = t.Version;
        e.Mipmaps = t.Mipmaps;
        e.Translucent = HasTranslucentPixel(t.Pixels);
        ApplySampling(e, t);
        if (t.Discardable && e.Gpu.Id != 0) t.DropPixels();
    }

    /// <summary>
    /// Whether a picture drawn (its copy uploaded by <see cref="Get"/>) has pixels less than opaque,
    /// which show what lies behind only when blended. Known from its upload, after which its pixels may be gone.
    /// </summary>
    public bool Translucent(Texture texture) => lookup.TryGetValue(texture, out var e) && e.Translucent;

    static bool HasTranslucentPixel(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the fourth byte of each pixel: the top byte of a little-endian word.
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var opaque = new System.Numerics.Vector<uint>(alpha);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= pixels.Length; i += System.Numerics.Vector<uint>.Count)
            if (!System.Numerics.Vector.EqualsAll(new System.Numerics.Vector<uint>(pixels[i..]) & opaque, opaque)) return true;
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return true;
        return false;
    }

    static void ApplySampling(Entry e, Texture t)
    {
        e.Repeat = t.Repeat;
        e.Smooth = t.Smooth;
        if (e.Gpu.Id == 0) return;
        SetTextureWrap(e.Gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        SetTextureFilter(e.Gpu, !t.Smooth ? TextureFilter.Point : t.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Bilinear within the nearest level instead of between two levels: half the texel reads per
        // pixel for a software driver, and the step between levels hardly shows on our pictures.
        if (t.Smooth && t.Mipmaps) Rlgl.TextureParameters(e.Gpu.Id, MinFilter, LinearMipNearest);
    }

    /// <summary>Frees copies whose picture was collected or that were not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void Sweep(int unusedFrames = 1800)
    {
        frame++;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            bool alive = e.Source.TryGetTarget(out var source);
            // A picture without its pixels could not be uploaded again: its copy stays while it lives.
            if (alive && (frame - e.LastUsedFrame < unusedFrames || source!.PixelsDropped)) continue;
            if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
            e.Gpu = default;
            if (alive) lookup.Remove(source!);
            entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
            if (e.Source.TryGetTarget(out var source)) source.HostCopyFreed();
        }
        entries.Clear();
        lookup.Clear();
    }
}
