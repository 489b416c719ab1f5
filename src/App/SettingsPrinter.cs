/*
 * Builds a GameManager on a headless host, with no window, and writes the settings it holds to the
 * given output as JSON.
 */
using System.Text.Json;
using Engine;
using Game.Core;

namespace App;

/// <summary>Loads the settings exactly as the game does at start and prints them as one JSON line.</summary>
public static class SettingsPrinter
{
    public static int Run(string dataDir, TextWriter output)
    {
        // Comes before the GameManager, which is given no folder itself: dataDir reaches it only
        // through this host.
        using var host = new HeadlessHost(dataDir);
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        // Read straight after AddComponent with no frame run, so this relies on the settings being
        // loaded by then.
        var s = manager.serializableSettings;
        using var stream = new MemoryStream();
        // Has a block of its own because the writer buffers: disposing it flushes the last bytes
        // into the stream before ToArray copies them.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteBoolean("soundON", s.soundON);
            w.WriteBoolean("musicON", s.musicON);
            w.WriteBoolean("vibrationON", s.vibrationON);
            w.WriteBoolean("isLogged", s.isLogged);
            // The token itself is a secret; its length tells whether one is kept.
            if (s.token is null) w.WriteNull("tokenLength");
            else w.WriteNumber("tokenLength", s.token.Length);
            w.WriteBoolean("gyroSteering", s.gyroSteering);
            w.WriteBoolean("leftSteeringLayout", s.leftSteeringLayout);
            w.WriteStartArray("trainingList");
            foreach (var r in s.trainingList)
            {
                // Entries are arrays without names, so readers depend on this order of the four
                // values.
                w.WriteStartArray();
                w.WriteStringValue(r.name);
                w.WriteStringValue(r.time);
                w.WriteStringValue(r.rank);
                w.WriteStringValue(r.isNew);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
        return 0;
    }
}
