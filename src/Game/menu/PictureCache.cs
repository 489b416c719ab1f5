using System.Globalization;
using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>
/// The last pictures of one kind the server sent, kept in the persistent data folder as PNG data
/// (a large picture as the bytes it was downloaded as) without extension ("/partners/partner_{0}", "/baners/baner_{0}", {0} the position in the list
/// from 0), so the game can show them when the service cannot be reached.
/// The folder is bounded in files and bytes: after each save the oldest files go first. Every
/// save rewrites positions 0 to n − 1, so a higher position is never newer than a lower one, and
/// the oldest are those at the highest positions; removing them keeps the positions contiguous.
/// </summary>
public sealed class PictureCache
{
    /// <summary>Bounds of the partner logos' folder.</summary>
    public const int MaxPartnerFiles = Data.MaxPartners;
    public const long MaxPartnerBytes = 8L << 20;
    /// <summary>Bounds of the banners' folder: a banner atlas is up to 12 MB as PNG.</summary>
    public const int MaxBannerFiles = Data.MaxBanners;
    public const long MaxBannerBytes = 48L << 20;

    /// <summary>Pictures of at least this many bytes in one save are let go of at once when written.</summary>
    const long LargeSave = 16L << 20;

    readonly string folder, prefix;

    public PictureCache(string dataFolder, string folderName, string filePrefix, int maxFiles, long maxBytes, PictureFit fit)
    {
        folder = dataFolder + "/" + folderName;
        prefix = filePrefix;
        MaxFiles = maxFiles;
        MaxBytes = maxBytes;
        Fit = fit;
    }

    public static PictureCache Partners(string dataFolder) =>
        new(dataFolder, "partners", "partner_", MaxPartnerFiles, MaxPartnerBytes, PictureFit.Logo);

    public static PictureCache Banners(string dataFolder) =>
        new(dataFolder, "baners", "baner_", MaxBannerFiles, MaxBannerBytes, PictureFit.Banner);

    public string Folder => folder;
    public int MaxFiles { get; }
    public long MaxBytes { get; }
    /// <summary>Cached pictures are fitted as fresh ones are, so an old large file costs no more memory.</summary>
    public PictureFit Fit { get; }

    public string PathOf(int position) => folder + "/" + prefix + position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the pictures position by position on a worker thread (encoding a large picture
    /// takes long). Files of positions beyond the list stay from earlier lists. Each file is
    /// written aside and renamed into place, so a reader never sees half a picture. The pictures
    /// are read as they are, not copied (six banner atlases are 70 MB): the callers hand over
    /// downloaded pictures that nothing paints on.
    /// </summary>
    public BackgroundJob<int> Save(IReadOnlyList<Texture> pictures) => Save(pictures.Select(Stored.Of).ToList());

    /// <summary>A picture as a save takes it: the bytes it was downloaded as, or else the picture to encode.</summary>
    public sealed record Stored(byte[]? Encoded, Texture? Picture, long PixelBytes)
    {
        public static Stored Of(Texture picture) =>
            PictureFit.EncodedOf(picture) is { } bytes ? new(bytes, null, picture.Pixels.Length) : new(null, picture, picture.Pixels.Length);
    }

    /// <summary><see cref="Save(IReadOnlyList{Texture})"/> of pictures already reduced to what the file needs.</summary>
    public BackgroundJob<int> Save(IReadOnlyList<Stored> pictures)
    {
        // A downloaded picture is written as the bytes it came as: the job then holds only those,
        // and the picture itself can go as soon as its owner is done with it.
        var list = pictures.Take(MaxFiles).ToList();
        var paths = Enumerable.Range(0, list.Count).Select(PathOf).ToList();
        long bytes = list.Sum(p => p.PixelBytes);
        return BackgroundJob<int>.Run(() =>
        {
            Directory.CreateDirectory(folder);
            for (int i = 0; i < list.Count; i++)
            {
                var temp = paths[i] + ".part";
                File.WriteAllBytes(temp, list[i].Encoded ?? PictureEncoder.EncodePng(list[i].Picture!));
                File.Move(temp, paths[i], overwrite: true);
            }
            Trim();
            int written = list.Count;
            list.Clear();
            if (bytes >= LargeSave) LetGoOfLargePictures();
            return written;
        });
    }

    /// <summary>
    /// Banner atlases (12 MB each) die once cut and written, while the race is being set up: a
    /// collection in the background gives their memory back before the race adds its own, where
    /// the collector would wait for its next full collection, seconds later.
    /// </summary>
    public static void LetGoOfLargePictures()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Removes what is not a cached picture (a half-written file, a stray name, a position after
    /// a gap), then the highest positions while the folder holds more than <see cref="MaxFiles"/>
    /// files or <see cref="MaxBytes"/> bytes.
    /// </summary>
    public void Trim()
    {
        if (!Directory.Exists(folder)) return;
        var kept = new List<FileInfo>();
        var files = new DirectoryInfo(folder).GetFiles();
        var byPosition = new Dictionary<int, FileInfo>();
        foreach (var file in files)
        {
            if (Position(file.Name) is { } p) byPosition[p] = file;
            else TryDelete(file);
        }
        for (int p = 0; byPosition.Remove(p, out var file); p++) kept.Add(file);
        foreach (var stray in byPosition.Values) TryDelete(stray);
        long bytes = kept.Sum(f => f.Length);
        while (kept.Count > 0 && (kept.Count > MaxFiles || bytes > MaxBytes))
        {
            var oldest = kept[^1];
            kept.RemoveAt(kept.Count - 1);
            bytes -= oldest.Length;
            TryDelete(oldest);
        }
    }

    int? Position(string fileName) =>
        fileName.StartsWith(prefix, StringComparison.Ordinal)
        && int.TryParse(fileName.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int p)
        && PathOf(p).EndsWith("/" + fileName, StringComparison.Ordinal) ? p : null;

    static void TryDelete(FileInfo file)
    {
        try { file.Delete(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The picture stored in a file, or null when there is no such file or it holds no picture.</summary>
    public static Texture? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            return PictureDecoder.TryDecode(File.ReadAllBytes(filePath), out var texture) ? texture : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The cached pictures from position 0 up to the first one missing or unreadable, at most <see cref="MaxFiles"/>, fitted.</summary>
    public List<Texture> LoadAll()
    {
        var list = new List<Texture>();
        while (list.Count < MaxFiles && Load(PathOf(list.Count)) is { } picture) list.Add(picture);
        return list;
    }

    Texture? Load(string filePath)
    {
        try
        {
            if (!File.Exists(filePath)) return null;
            var picture = Fit.Decode(File.ReadAllBytes(filePath));
            return picture.Name == "placeholder" ? null : picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary><see cref="LoadAll"/> on a worker thread: decoding large pictures would stall a frame.</summary>
    public BackgroundJob<List<Texture>> LoadAllInBackground() => BackgroundJob<List<Texture>>.Run(LoadAll);

    /// <summary>
    /// <see cref="LoadAll"/> on a worker thread, each picture handed to <paramref name="keep"/> before the
    /// next is decoded, the list holding what it returns: a caller keeping only a small part of each
    /// large picture never holds two of them at once.
    /// </summary>
    public BackgroundJob<List<T>> LoadEachInBackground<T>(Func<Texture, T> keep) => BackgroundJob<List<T>>.Run(() =>
    {
        var list = new List<T>();
        while (list.Count < MaxFiles && Load(PathOf(list.Count)) is { } picture) list.Add(keep(picture));
        return list;
    });
}
