using Microsoft.Extensions.Logging;
using StbImageWriteSharp;

namespace Server.Media;

/// <summary>The service's own pictures: made once at first start, then served as files.</summary>
public sealed class MediaLibrary(string folder, ILogger<MediaLibrary> logger, int painters)
{
    public const string UrlPrefix = "/media";

    public string Folder { get; } = folder;

    public static string PartnerFile(int i) => $"partner_{i + 1}.png";
    public static string BannerFile(int i) => $"banner_{i + 1}.png";
    public static string LoadingFile(int i) => $"loading_{i + 1}.png";

    public int BannerCount => 3;

    // Servers of one process sharing a folder paint it once; other processes are kept safe by the renames.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> FolderLocks = new();

    /// <summary>Paints whatever is missing; files appear whole or not at all, so a shared folder is safe.</summary>
    public void EnsureGenerated()
    {
        lock (FolderLocks.GetOrAdd(Path.GetFullPath(Folder), _ => new object()))
            GenerateMissing();
    }

    private void GenerateMissing()
    {
        Directory.CreateDirectory(Folder);
        var jobs = new List<(string File, Func<Canvas> Paint)>();
        for (var i = 0; i < SponsorArt.Sponsors.Length; i++)
        {
            var sponsor = SponsorArt.Sponsors[i];
            jobs.Add((PartnerFile(i), () => SponsorArt.Logo(sponsor)));
            jobs.Add((LoadingFile(i), () => SponsorArt.LoadingScreen(sponsor)));
            if (i < BannerCount)
                jobs.Add((BannerFile(i), () => SponsorArt.Banner(sponsor)));
        }

        var missing = jobs.Where(j => !File.Exists(Path.Combine(Folder, j.File))).ToList();
        if (missing.Count == 0)
            return;
        logger.LogInformation("Painting {Count} pictures into {Folder}", missing.Count, Folder);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, painters) };
        Parallel.ForEach(missing, parallel, job =>
        {
            var canvas = job.Paint();
            var target = Path.Combine(Folder, job.File);
            var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var stream = File.Create(temp))
                new ImageWriter().WritePng(canvas.Pixels, canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temp, target, overwrite: true);
        });
    }
}
