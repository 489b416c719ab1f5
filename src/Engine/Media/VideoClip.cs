using System.IO.Compression;
using System.Globalization;
using StbImageSharp;

namespace Engine;

/// <summary>
/// A short video: a zip holding "clip.txt" (width, height, frames per second, frame count)
/// and one JPEG or PNG picture per frame named 00000.jpg, 00001.jpg, ...
/// </summary>
public sealed class VideoClip : IDisposable
{
    readonly ZipArchive archive;
    readonly List<ZipArchiveEntry> frames;

    VideoClip(ZipArchive archive, int width, int height, float fps, List<ZipArchiveEntry> frames)
    {
        this.archive = archive;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        this.frames = frames;
    }

    public int Width { get; }
    public int Height { get; }
    public float FramesPerSecond { get; }
    public int FrameCount => frames.Count;
    public float Length => FrameCount / FramesPerSecond;
    public string Name { get; init; } = "";

    public static VideoClip Open(string path) => Open(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Reads the clip's header; frames are decoded when shown.</summary>
    public static VideoClip Open(byte[] bytes, string name = "")
    {
        var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        try
        {
            var header = zip.GetEntry("clip.txt") ?? throw new InvalidDataException("The clip has no clip.txt.");
            var values = new Dictionary<string, string>();
            using (var reader = new StreamReader(header.Open()))
                while (reader.ReadLine() is { } line)
                    if (line.Split('=', 2) is [var k, var v]) values[k.Trim()] = v.Trim();
            int Int(string key) => int.Parse(values[key], CultureInfo.InvariantCulture);
            int w = Int("width"), h = Int("height"), count = Int("frames");
            float fps = float.Parse(values["fps"], CultureInfo.InvariantCulture);
            if (w is <= 0 or > 4096 || h is <= 0 or > 4096 || fps <= 0 || count <= 0) throw new InvalidDataException("The clip's header is out of range.");
            var frames = new List<ZipArchiveEntry>(count);
            for (int i = 0; i < count; i++)
                frames.Add(zip.GetEntry($"{i:D5}.jpg") ?? zip.GetEntry($"{i:D5}.png") ?? throw new InvalidDataException($"Frame {i} is missing."));
            return new VideoClip(zip, w, h, fps, frames) { Name = name };
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Decodes one frame into RGBA pixels of the clip's size.</summary>
    public void DecodeFrame(int index, byte[] rgba)
    {
        using var s = frames[Math.Clamp(index, 0, frames.Count - 1)].Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var img = ImageResult.FromMemory(ms.ToArray(), ColorComponents.RedGreenBlueAlpha);
        if (img.Width != Width || img.Height != Height) throw new InvalidDataException("A frame has the wrong size.");
        img.Data.CopyTo(rgba, 0);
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

    public void Dispose() => archive.Dispose();
}
