using System.Globalization;
using Engine;

namespace Game.Core;

/// <summary>
/// Loads and saves data.dat. A file that cannot be used is kept aside and replaced by the
/// first-start settings; a save never leaves a half-written file in place of the old one.
/// </summary>
public static class SettingsFile
{
    /// <summary>Largest file accepted; real settings are a few kilobytes, and the list of results is bounded.</summary>
    public const long MaxFileBytes = 4L << 20;

    public static SerializableSettings Load(string path, Logger log, DateTime nowUtc)
    {
        if (!File.Exists(path)) return SerializableSettings.FirstStart();
        try
        {
            return Read(path);
        }
        catch (Exception e)   // any failure means the content is unusable; the game must still start
        {
            string? aside = MoveAside(path, nowUtc, log);
            log.Warning($"Settings file {path} could not be read ({e.GetType().Name}: {e.Message}); "
                + (aside is null ? "" : $"kept as {Path.GetFileName(aside)}; ")
                + "starting with first-start settings.");
            return SerializableSettings.FirstStart();
        }
    }

    public static void Save(string path, SerializableSettings settings, Logger log)
    {
        string temporary = path + ".tmp";
        settings.KeepBestTrainingResults();
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Delete(temporary);   // left by a crash; a fresh file gets the owner-only mode
            using (var stream = new FileStream(temporary, OwnerOnlyNewFile()))
            {
                NrbfSettingsWriter.Write(stream, settings);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e)   // the old file stays as it was; the settings in memory are kept
        {
            log.Error($"Settings could not be saved to {path} ({e.GetType().Name}: {e.Message}).");
            try { File.Delete(temporary); } catch (Exception) { }
        }
    }

    static SerializableSettings Read(string path)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (file.Length > MaxFileBytes)
                throw new InvalidDataException($"the file has {file.Length} bytes, more than {MaxFileBytes}");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        // Decoding from memory lets the decoder check every declared length against what is really there.
        using var memory = new MemoryStream(bytes, writable: false);
        return NrbfSettingsReader.Read(memory);
    }

    /// <summary>Renames the file to data.dat.bad-&lt;UTC time&gt;; returns the new path, or null when it could not be moved.</summary>
    static string? MoveAside(string path, DateTime nowUtc, Logger log)
    {
        string stem = path + ".bad-" + nowUtc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            for (int n = 0; n < 100; n++)
            {
                string target = n == 0 ? stem : $"{stem}-{n}";
                if (File.Exists(target)) continue;
                File.Move(path, target);
                return target;
            }
            log.Error($"Settings file {path} could not be kept aside: too many files named {Path.GetFileName(stem)}.");
        }
        catch (Exception e)
        {
            log.Error($"Settings file {path} could not be kept aside ({e.GetType().Name}: {e.Message}).");
        }
        return null;
    }

    /// <summary>The file holds the session token, so only its owner may read it.</summary>
    static FileStreamOptions OwnerOnlyNewFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }
}
