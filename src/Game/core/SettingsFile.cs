using Engine;

namespace Game.Core;

/// <summary>Reads and writes data.dat.</summary>
public static class SettingsFile
{
    public static SerializableSettings Load(string path, Logger log) =>
        File.Exists(path) ? throw new NotImplementedException() : SerializableSettings.FirstStart();

    public static void Save(string path, SerializableSettings settings, Logger log) => throw new NotImplementedException();
}
