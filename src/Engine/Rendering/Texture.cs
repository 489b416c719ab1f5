using System.Numerics;

namespace Engine;

/// <summary>
/// A picture in memory: RGBA, 8 bits per channel, top row first. Hosts that draw upload it
/// once and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public string Name { get; set; }
    /// <summary>Bumped on every change so a drawing host knows to upload again.</summary>
    public int Version { get; private set; }
    public bool Repeat { get; set; }
    public bool Smooth { get; set; } = true;
    public bool Mipmaps { get; set; }

    /// <summary>
    /// Nothing reads this picture back once it is drawn: a drawing host may drop its pixels after
    /// uploading them (the driver keeps a copy of its own), so they are not held twice.
    /// </summary>
    public bool Discardable { get; set; }
    /// <summary>The pixels were dropped after an upload; only the host holding the copy can draw the picture.</summary>
    public bool PixelsDropped { get; private set; }
    /// <summary>The pixels are gone and no host holds a copy any more: the picture has to be made again.</summary>
    public bool Lost => PixelsDropped && !hostCopy;
    bool hostCopy;

    /// <summary>Called by a drawing host that holds its own copy of a <see cref="Discardable"/> picture.</summary>
    public void DropPixels()
    {
        if (!Discardable) throw new InvalidOperationException($"The picture '{Name}' is read back; its pixels stay.");
        Pixels = [];
        PixelsDropped = hostCopy = true;
    }

    /// <summary>Called by the host when it frees the copy it holds of a picture whose pixels were dropped.</summary>
    public void HostCopyFreed() => hostCopy = false;

    public void MarkChanged()
    {
        if (PixelsDropped) throw new InvalidOperationException($"The picture '{Name}' has no pixels left to change.");
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public static Texture Solid(Color c, int size = 4, string name = "")
    {
        var t = new Texture(size, size, null, name);
        t.Fill(c);
        return t;
    }
}

/// <summary>A region of a texture shown as a picture, with a pivot and a scale for world use.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    /// <summary>The pixel rectangle of the texture, origin at the top left.</summary>
    public Rect Region { get; }
    /// <summary>Pivot as a fraction of the region (0,0 = bottom left, as pictures are placed).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
