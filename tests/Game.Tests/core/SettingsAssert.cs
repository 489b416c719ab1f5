/*
 * Builds sample settings and compares two settings objects through one text that holds all their
 * compared values, for the tests of the settings and their file.
 */
using Game.Core;

namespace Game.Tests.Core;

static class SettingsAssert
{
    /// <summary>Every field of the record as one comparable text, so a failure shows the whole difference.</summary>
    public static string Describe(SerializableSettings s) =>
        $"sound={s.soundON} music={s.musicON} vibration={s.vibrationON} logged={s.isLogged} token={s.token ?? "<null>"} "
        + $"gyro={s.gyroSteering} left={s.leftSteeringLayout} list=["
        + string.Join("; ", s.trainingList.Select(r => $"{r.name},{r.time},{r.rank},{r.isNew}")) + "]";

    public static void Same(SerializableSettings expected, SerializableSettings actual) =>
        Assert.Equal(Describe(expected), Describe(actual));

    public static SerializableSettings WithResults(int count, string? token = "session-token")
    {
        var s = new SerializableSettings { soundON = true, vibrationON = true, isLogged = token is not null, token = token, leftSteeringLayout = true };
        // Gives times out of order in quarter seconds: 60, 69.25, 78.5, 62.5 and so on up to 85.
        // They repeat after 101 results.
        for (int i = 0; i < count; i++) s.AddNewRank(60f + (i * 37 % 101) / 4f);
        return s;
    }
}
