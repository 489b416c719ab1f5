using Engine;

namespace Game.Core;

/// <summary>Owns the persistent settings and the per-race choices; one instance survives every scene.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance { get; private set; }

    static GameManager() => Runtime.StaticResets.Add(() => Instance = null);

    public SerializableSettings serializableSettings = new();
    public InGameSettings inGameSettings;
    /// <summary>Carried for the scene's hover cursor; no operation reads it.</summary>
    public Texture? cursorHover;

    protected override void OnCreated()
    {
        if (Instance.Alive())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
        LoadSettings();
    }

    public string SettingsPath => Runtime.Platform.DataFolder + "/data.dat";

    public void LoadSettings()
    {
        Runtime.Log.Warning("Loading Data...");
        serializableSettings = SettingsFile.Load(SettingsPath, Runtime.Log, Runtime.Clock.Now.ToUniversalTime());
    }

    public void SaveSettings()
    {
        Runtime.Log.Warning("Saving Data...");
        SettingsFile.Save(SettingsPath, serializableSettings, Runtime.Log);
    }
}
