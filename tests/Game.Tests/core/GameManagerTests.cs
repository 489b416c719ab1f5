/*
 * Checks how GameManager loads and saves its settings across starts of the game, using a real
 * temporary data folder. A test opens a HeadlessHost on that folder, creates a manager, which
 * loads data.dat as it comes up, and then looks at the settings, the log warnings or the files
 * left behind. The manager is reached through the static GameManager.Instance, so statics are
 * reset around each test and before each simulated restart; without that, a manager from an
 * earlier start would still be in place.
 */
using Engine;
using Game.Core;

namespace Game.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// A folder for each test, since xUnit builds a new instance of the class for every test
    /// method; no data.dat carries over.
    /// </summary>
    readonly TempFolder folder = new();

    public GameManagerTests() => Runtime.ResetStatics();

    public void Dispose()
    {
        Runtime.ResetStatics();
        folder.Dispose();
    }

    string DataFile => folder.File("data.dat");

    static GameManager CreateManager() => new SceneObject("GameManager").AddComponent<GameManager>();

    /// <summary>A later start of the game: a new runtime whose manager loads the file again.</summary>
    SerializableSettings LoadedByNextStart()
    {
        // The reset comes first so that the new manager becomes the instance and reads the file.
        // The settings are an ordinary object, so they stay usable after the host is disposed on
        // return.
        Runtime.ResetStatics();
        using var host = new HeadlessHost(folder.Path);
        return CreateManager().serializableSettings;
    }

    static string[] Warnings(HeadlessHost host) =>
        host.Runtime.Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void First_start_uses_the_defaults_and_writes_nothing_until_the_first_save()
    {
        using var host = new HeadlessHost(folder.Path);
        var manager = CreateManager();

        Assert.Same(manager, GameManager.Instance);
        var s = manager.serializableSettings;
        Assert.Equal((true, true, true), (s.soundON, s.musicON, s.vibrationON));
        Assert.Equal((false, false, false, null), (s.gyroSteering, s.isLogged, s.leftSteeringLayout, s.token));
        Assert.Empty(s.trainingList);
        Assert.Equal(["Loading Data..."], Warnings(host));
        // Running a few frames shows that no later update writes the file either.
        host.Step(3);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));

        manager.SaveSettings();
        Assert.Equal(["Loading Data...", "Saving Data..."], Warnings(host));
        Assert.True(File.Exists(DataFile));
    }

    [Fact]
    public void A_data_folder_that_does_not_exist_yet_is_created_by_the_first_save()
    {
        string dataFolder = Path.Combine(folder.Path, "fresh");
        using var host = new HeadlessHost(dataFolder);
        CreateManager().SaveSettings();
        Assert.True(File.Exists(dataFolder + "/data.dat"));
    }

    [Fact]
    public void Every_change_saved_gives_a_complete_file_that_loads_back_the_same()
    {
        // The changes add up: each round starts from the file the round before it saved. The last
        // round, for example, still carries the token "abc123" and the 65.25 result while it turns
        // sound and music back on.
        var changes = new (string what, Action<SerializableSettings> change)[]
        {
            ("sound off", s => s.soundON = false),
            ("music off", s => s.musicON = false),
            ("vibration off", s => s.vibrationON = false),
            ("tilt steering on", s => s.gyroSteering = true),
            ("login", s => { s.isLogged = true; s.token = "abc123"; }),
            ("training result", s => s.AddNewRank(65.25f)),
            ("sound and music back on", s => { s.soundON = true; s.musicON = true; }),
        };
        foreach (var (what, change) in changes)
        {
            SerializableSettings expected;
            using (var host = new HeadlessHost(folder.Path))
            {
                var manager = CreateManager();
                change(manager.serializableSettings);
                manager.SaveSettings();
                expected = manager.serializableSettings;
            }
            var loaded = LoadedByNextStart();
            // The step's name is put in front of both texts so that a failure says which change
            // was lost.
            Assert.Equal(what + ": " + SettingsAssert.Describe(expected), what + ": " + SettingsAssert.Describe(loaded));
            Runtime.ResetStatics();
        }
    }

    [Fact]
    public void Logging_out_keeps_the_token_in_the_file()
    {
        using (var host = new HeadlessHost(folder.Path))
        {
            var manager = CreateManager();
            manager.serializableSettings.isLogged = true;
            manager.serializableSettings.token = "session-1";
            manager.SaveSettings();
            manager.serializableSettings.isLogged = false;
            manager.SaveSettings();
        }
        var loaded = LoadedByNextStart();
        Assert.False(loaded.isLogged);
        Assert.Equal("session-1", loaded.token);
    }

    [Fact]
    public void A_second_manager_from_a_newly_loaded_scene_removes_its_own_object()
    {
        using var host = new HeadlessHost(folder.Path);
        host.Runtime.Scenes.Register("Start", _ => CreateManager());
        host.Runtime.Scenes.LoadNow("Start");
        var first = GameManager.Instance!;
        var settings = first.serializableSettings;
        settings.musicON = false;   // changed in memory only

        host.Runtime.Scenes.Load("Start");
        // The frames let the scene change finish and the surplus manager's object be removed
        // before anything is checked.
        host.Step(2);

        Assert.Same(first, GameManager.Instance);
        Assert.True(first.SceneObject.Alive());
        Assert.Same(settings, first.serializableSettings);
        Assert.False(first.serializableSettings.musicON);
        Assert.Same(first, Assert.Single(host.Runtime.FindObjectsOfType<GameManager>()));
        // With an expected value, Single counts only the equal items: one loading message means
        // that the second manager did not read the file.
        Assert.Single(Warnings(host), "Loading Data...");
    }

    [Fact]
    public void An_unreadable_file_at_start_gives_the_defaults_and_is_kept_aside()
    {
        File.WriteAllBytes(DataFile, [0, 1, 2, 3]);
        using var host = new HeadlessHost(folder.Path);
        // The clock is given local time but the name of the kept file is in UTC, so the expected
        // 201500Z holds in whatever time zone the test runs.
        host.Clock.SetNow(new DateTime(2026, 12, 22, 20, 15, 0, DateTimeKind.Utc).ToLocalTime());

        var s = CreateManager().serializableSettings;

        SettingsAssert.Same(SerializableSettings.FirstStart(), s);
        Assert.True(File.Exists(DataFile + ".bad-20261222T201500Z"));
        // One warning is the usual loading message, the other reports the file that was put aside.
        Assert.Equal(2, Warnings(host).Length);
    }
}
