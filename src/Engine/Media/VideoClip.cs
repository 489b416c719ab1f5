using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Engine;

/// <summary>
/// A short video: a zip holding "clip.txt" (width, height, frames per second, frame count)
/// and one JPEG or PNG picture per frame named 00000.jpg, 00001.jpg, ...
/// The compressed frames are read once when the clip opens; each is decoded when shown,
/// straight into the caller's picture, and the next one can be decoded ahead on a worker thread.
/// </summary>
public sealed class VideoClip : IDisposable
{
    readonly byte[][] frames;
    // The frame decoded ahead, into a spare picture of the clip's size that is reused every time.
    byte[]? spare;
    Task? aheadJob;
    int aheadIndex = -1;

    VideoClip(int width, int height, float fps, byte[][] frames)
    {
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        this.frames = frames;
    }

    public int Width { get; }
    public int Height { get; }
    public float FramesPerSecond { get; }
    public int FrameCount => frames.Length;
    public float Length => FrameCount / FramesPerSecond;
    public string Name { get; init; } = "";

    /// <summary>Reads the clip's header and its compressed frames from a file; frames are decoded when shown.</summary>
    public static VideoClip Open(string path)
    {
        using var file = File.OpenRead(path);
        return Open(file, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads the clip's header and its compressed frames; frames are decoded when shown.</summary>
    public static VideoClip Open(byte[] bytes, string name = "") => Open(new MemoryStream(bytes, writable: false), name);

    static VideoClip Open(Stream stream, string name)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        var header = zip.GetEntry("clip.txt") ?? throw new InvalidDataException("The clip has no clip.txt.");
        var values = new Dictionary<string, string>();
        using (var reader = new StreamReader(header.Open()))
            while (reader.ReadLine() is { } line)
                if (line.Split('=', 2) is [var k, var v]) values[k.Trim()] = v.Trim();
        int Int(string key) => int.Parse(values[key], CultureInfo.InvariantCulture);
        int w = Int("width"), h = Int("height"), count = Int("frames");
        float fps = float.Parse(values["fps"], CultureInfo.InvariantCulture);
        if (w is <= 0 or > 4096 || h is <= 0 or > 4096 || fps <= 0 || count is <= 0 or > 100_000) throw new InvalidDataException("The clip's header is out of range.");
        var frames = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            var entry = zip.GetEntry($"{i:D5}.jpg") ?? zip.GetEntry($"{i:D5}.png") ?? throw new InvalidDataException($"Frame {i} is missing.");
            if (entry.Length > 64 << 20) throw new InvalidDataException($"Frame {i} is too large.");
            frames[i] = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(frames[i]);
        }
        return new VideoClip(w, h, fps, frames) { Name = name };
    }

    /// <summary>
    /// Decodes one frame into RGBA pixels of the clip's size. A frame begun by <see cref="DecodeAhead"/>
    /// is waited for and copied; the picture is the same either way.
    /// </summary>
    public void DecodeFrame(int index, byte[] rgba)
    {
        index = Math.Clamp(index, 0, frames.Length - 1);
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("The picture is not of the clip's size.", nameof(rgba));
        if (aheadIndex == index)
        {
            FinishAhead();
            spare!.AsSpan().CopyTo(rgba);
            return;
        }
        // Another frame was decoded ahead: it is not wanted, nor is its failure.
        try { FinishAhead(); }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException) { }
        Decode(frames[index], rgba);
    }

    /// <summary>Begins decoding a frame on a worker thread, so a later <see cref="DecodeFrame"/> of it finds it done.</summary>
    public void DecodeAhead(int index)
    {
        index = Math.Clamp(index, 0, frames.Length - 1);
        if (aheadIndex == index) return;
        FinishAhead();
        spare ??= new byte[Width * Height * 4];
        var target = spare;
        var jpeg = frames[index];
        aheadIndex = index;
        aheadJob = Task.Run(() => Decode(jpeg, target));
    }

    /// <summary>Waits for the frame being decoded ahead, if any, and forgets it; its failure surfaces here.</summary>
    void FinishAhead()
    {
        var job = aheadJob;
        aheadJob = null;
        aheadIndex = -1;
        job?.GetAwaiter().GetResult();
    }

    unsafe void Decode(byte[] encoded, byte[] rgba)
    {
        // The decoder's own result buffer (from Marshal.AllocHGlobal inside the library, version pinned
        // in Engine.csproj) is copied into the caller's picture and freed at once: no managed picture per frame.
        using var stream = new MemoryStream(encoded, writable: false);
        int w, h, components;
        byte* pixels = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &w, &h, &components, (int)ColorComponents.RedGreenBlueAlpha);
        if (pixels is null) throw new InvalidDataException("A frame could not be decoded.");
        try
        {
            if (w != Width || h != Height) throw new InvalidDataException("A frame has the wrong size.");
            new ReadOnlySpan<byte>(pixels, w * h * 4).CopyTo(rgba);
        }
        finally
        {
            Marshal.FreeHGlobal((IntPtr)pixels);
        }
    }

    /// <summary>Writes a clip from encoded frames (JPEG or PNG bytes, one per frame).</summary>
    public static void Write(Stream output, int width, int height, float fps, IReadOnlyList<byte[]> encodedFrames, string extension = "jpg")
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        using (var w = new StreamWriter(zip.CreateEntry("clip.txt").Open()))
            w.Write(string.Create(CultureInfo.InvariantCulture, $"width={width}\nheight={height}\nfps={fps}\nframes={encodedFrames.Count}\n"));
        for (int i = 0; i < encodedFrames.Count; i++)
        {
            // Frames are already compressed; storing them keeps decoding cheap.
            using var s = zip.CreateEntry($"{i:D5}.{extension}", CompressionLevel.NoCompression).Open();
            s.Write(encodedFrames[i]);
        }
    }

    /// <summary>Lets a frame still being decoded ahead finish; the clip holds nothing else to release.</summary>
    public void Dispose()
    {
        try { FinishAhead(); }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException) { }
    }
}
