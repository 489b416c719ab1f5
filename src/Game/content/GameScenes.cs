/*
 * Pairs each scene name with its build method, passed uncalled, in the runtime's scene registry.
 */
using Engine;

namespace Game.Content;

/// <summary>Registers the game's scenes by name.</summary>
public static class GameScenes
{
    /// <summary>
    /// Start takes its value from StartScene.Name, so a change there also changes the name
    /// registered below.
    /// </summary>
    public const string Start = StartScene.Name, Menu = "Menu", Race = "Race";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Start, StartScene.Build);
        runtime.Scenes.Register(Menu, MenuScene.Build);
        runtime.Scenes.Register(Race, RaceScene.Build);
    }
}
