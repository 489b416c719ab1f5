using Engine;

namespace Game.Content;

/// <summary>Registers the game's scenes by name.</summary>
public static class GameScenes
{
    public const string Start = StartScene.Name, Menu = "Menu", Race = "Race";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Start, StartScene.Build);
        runtime.Scenes.Register(Menu, TitleScreen.Build);
    }
}

/// <summary>A plain title screen shown as the menu until the menu proper is built.</summary>
static class TitleScreen
{
    public static void Build(Scene scene)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new SceneObject("Background", canvas.Transform).AddComponent<UiRect>().Stretch();
        bg.SceneObject.AddComponent<Image>().Color = Color.FromHex("#120A24");
        var title = new SceneObject("Title", canvas.Transform).AddComponent<UiRect>()
            .Place(new System.Numerics.Vector2(0.5f, 0.4f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000, 120));
        var label = title.SceneObject.AddComponent<Label>();
        label.text = "WYŚCIG SEZONU";
        label.FontSize = 80;
        label.Bold = true;
        label.Color = Color.FromHex("#FFD54F");
    }
}
