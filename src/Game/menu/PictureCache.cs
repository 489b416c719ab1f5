using Engine;

namespace Game.Menu;

/// <summary>
/// The last pictures of one kind the server sent, kept in the persistent data folder as PNG data
/// without extension ("/partners/partner_{0}", "/baners/baner_{0}", {0} the position in the list
/// from 0), so the game can show them when the service cannot be reached.
/// </summary>
public sealed class PictureCache
{
    readonly string folder, prefix;

    public PictureCache(string dataFolder, string folderName, string filePrefix)
    {
        folder = dataFolder + "/" + folderName;
        prefix = filePrefix;
    }

    public static PictureCache Partners(string dataFolder) => new(dataFolder, "partners", "partner_");

    public static PictureCache Banners(string dataFolder) => new(dataFolder, "baners", "baner_");

    public string Folder => folder;

    public string PathOf(int position) => folder + "/" + prefix + position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the pictures position by position on a worker thread (encoding a large picture
    /// takes long). Files of positions beyond the list stay from earlier lists. Each file is
    /// written aside and renamed into place, so a reader never sees half a picture.
    /// </summary>
    public BackgroundJob<int> Save(IReadOnlyList<Texture> pictures)
    {
        // Copies: the work must not read pixels the frame may change meanwhile.
        var copies = pictures.Select(p => new Texture(p.Width, p.Height, (byte[])p.Pixels.Clone())).ToList();
        var paths = Enumerable.Range(0, copies.Count).Select(PathOf).ToList();
        return BackgroundJob<int>.Run(() =>
        {
            Directory.CreateDirectory(folder);
            for (int i = 0; i < copies.Count; i++)
            {
                var temp = paths[i] + ".part";
                File.WriteAllBytes(temp, PictureEncoder.EncodePng(copies[i]));
                File.Move(temp, paths[i], overwrite: true);
            }
            return copies.Count;
        });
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

    /// <summary>The cached pictures from position 0 up to the first one missing or unreadable.</summary>
    public List<Texture> LoadAll()
    {
        var list = new List<Texture>();
        while (LoadPNG(PathOf(list.Count)) is { } picture) list.Add(picture);
        return list;
    }

    /// <summary><see cref="LoadAll"/> on a worker thread: decoding large pictures would stall a frame.</summary>
    public BackgroundJob<List<Texture>> LoadAllInBackground() => BackgroundJob<List<Texture>>.Run(LoadAll);
}
