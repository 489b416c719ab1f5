using System.Globalization;
using Engine;

namespace Game.Race.Replays;

/// <summary>What opening a stored replay came to: the replay, or the player's message why not.</summary>
public sealed record ReplayLoad(Replay? Replay, string? Error);

/// <summary>
/// The replays folder of the data folder: the last <see cref="Kept"/> races as
/// replay_NNNNNN.rpl (numbered in the order they were saved; older ones are deleted), and the
/// best training and best ranked race of each lap count as best_training_L.rpl and
/// best_ranked_L.rpl for the ghost (a one-lap race is no best for three laps).
/// Files are written whole to a temporary file and renamed; a file that cannot be read is
/// renamed to .bad and refused with a message in Polish.
/// </summary>
public sealed class ReplayStore(string dataFolder, Logger log)
{
    public const int Kept = 5;
    public const string FolderName = "replays";
    const string Prefix = "replay_", Extension = ".rpl";

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    public static ReplayStore Of(Runtime runtime) => new(runtime.Platform.DataFolder, runtime.Log);

    /// <summary>The numbered replays, oldest first.</summary>
    public IReadOnlyList<string> Saved()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.GetFiles(Folder, Prefix + "*" + Extension)
            .Select(path => (path, number: NumberOf(path)))
            .Where(f => f.number >= 0)
            .OrderBy(f => f.number)
            .Select(f => f.path)
            .ToList();
    }

    public static string BestName(bool training, int laps) =>
        (training ? "best_training_" : "best_ranked_") + laps.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>Saves the race as the newest replay and drops the oldest beyond <see cref="Kept"/>; the path, or null when it could not be written.</summary>
    public string? Save(Replay replay)
    {
        var saved = Saved();
        long next = saved.Count == 0 ? 1 : NumberOf(saved[^1]) + 1;
        string path = Path.Combine(Folder, Prefix + next.ToString("D6", CultureInfo.InvariantCulture) + Extension);
        if (!Write(path, replay)) return null;
        foreach (var old in Saved().SkipLast(Kept))
        {
            try { File.Delete(old); }
            catch (IOException e) { log.Warning($"Old replay {old} could not be deleted ({e.Message})."); }
        }
        return path;
    }

    /// <summary>Keeps the race as the best of its kind when it finished faster than the best kept (or none is kept); true when it did.</summary>
    public bool OfferBest(Replay replay)
    {
        if (!replay.Info.Finished || !(replay.Info.RaceTime > 0)) return false;
        string path = Path.Combine(Folder, BestName(replay.Info.Training, replay.Info.Laps));
        if (File.Exists(path) && Load(path).Replay is { } best && best.Info.Finished && best.Info.RaceTime <= replay.Info.RaceTime) return false;
        return Write(path, replay);
    }

    /// <summary>The best race of the kind and length kept for the ghost, or none (a damaged one is kept aside).</summary>
    public Replay? Best(bool training, int laps) => LoadBest(training, laps)?.Replay;

    /// <summary>Opening the best race of the kind and length; null when none is kept.</summary>
    public ReplayLoad? LoadBest(bool training, int laps)
    {
        string path = Path.Combine(Folder, BestName(training, laps));
        return File.Exists(path) ? Load(path) : null;
    }

    public ReplayLoad Load(string path)
    {
        try
        {
            byte[] bytes;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (file.Length > ReplayFile.MaxFileBytes) throw new DamagedReplayException("plik jest za duży");
                bytes = new byte[file.Length];
                file.ReadExactly(bytes);
            }
            return new ReplayLoad(ReplayFile.Decode(bytes), null);
        }
        catch (DamagedReplayException e)
        {
            string? aside = MoveAside(path);
            log.Warning($"Replay {path} is damaged ({e.Message})" + (aside is null ? "." : $"; kept as {Path.GetFileName(aside)}."));
            return new ReplayLoad(null, DamagedMessage(e.Message, aside));
        }
        catch (IOException e)
        {
            log.Warning($"Replay {path} could not be read ({e.Message}).");
            return new ReplayLoad(null, "Nie udało się odczytać pliku powtórki.");
        }
    }

    public static string DamagedMessage(string detail, string? aside) =>
        $"Powtórka jest uszkodzona ({detail}) i nie można jej odtworzyć."
        + (aside is null ? "" : $" Plik odłożono jako {Path.GetFileName(aside)}.");

    bool Write(string path, Replay replay)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, ReplayFile.Encode(replay));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Replay could not be saved to {path} ({e.Message}).");
            try { File.Delete(temporary); } catch (IOException) { }
            return false;
        }
    }

    /// <summary>Renames a damaged file to NAME.bad (or NAME.bad-N); the new path, or null when it could not be moved.</summary>
    string? MoveAside(string path)
    {
        try
        {
            for (int n = 0; n < 100; n++)
            {
                string target = n == 0 ? path + ".bad" : $"{path}.bad-{n}";
                if (File.Exists(target)) continue;
                File.Move(path, target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Replay {path} could not be kept aside ({e.Message}).");
        }
        return null;
    }

    static long NumberOf(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return name.StartsWith(Prefix, StringComparison.Ordinal)
            && long.TryParse(name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
    }
}
