using Mazelight.Engine;
using Mazelight.Menus;

namespace Mazelight.Scenes;

/// <summary>Registers the builder of every scene of the game with a world.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.RegisterScene(SceneNames.Loader, w => LoadingScenes.Build(w, SceneNames.Loader));
        world.RegisterScene(SceneNames.PresceneLoader, w => LoadingScenes.Build(w, SceneNames.PresceneLoader));
        world.RegisterScene(SceneNames.MenuLoader, w => LoadingScenes.Build(w, SceneNames.MenuLoader));
        world.RegisterScene(SceneNames.MainMenu, MainMenuScene.Build);
    }
}
