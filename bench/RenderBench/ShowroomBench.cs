using Engine;
using Game.Content;
using Game.Menu;

/// <summary>The menu scene with car selection open and the showroom camera turning; no backend.</summary>
static class ShowroomBench
{
    public static void Build(Runtime runtime)
    {
        MenuScene.Build(runtime.Scenes.ActiveScene);
        MenuManager.Instance!.Enabled = false;
        var main = runtime.FindObjectsOfType<Panel>().Single(p => p.SceneObject.Name == "MainPanel");
        runtime.FindObjectsOfType<SwitchCarPanel>(includeInactive: true).Single().OpenRight(main);
    }
}
