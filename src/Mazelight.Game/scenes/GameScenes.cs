using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Scenes.Match;

namespace Mazelight.Scenes;

/// <summary>Registers the builder of every scene of the game with a world.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        // The game-wide objects are made in the start scene (see RunObjects) and kept from then on.
        world.RegisterScene(SceneNames.Loader, w => LoadingScenes.Build(w, SceneNames.Loader));
        world.RegisterScene(SceneNames.PresceneLoader, w => LoadingScenes.Build(w, SceneNames.PresceneLoader));
        world.RegisterScene(SceneNames.MenuLoader, w => LoadingScenes.Build(w, SceneNames.MenuLoader));
        world.RegisterScene(SceneNames.MainMenu, MainMenuScene.Build);
        world.RegisterScene(SceneNames.FirstScene, FirstScene.Build);
    }
}
