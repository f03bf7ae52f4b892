using Mazelight.Engine;
using Mazelight.Scenes.Online;

namespace Mazelight.Scenes;

/// <summary>
/// What the start scene makes for the whole run: sound and text, the leaderboard login, and the
/// advertising and tags, and the reminders' notice. A run started in a later scene makes them too, so it behaves as one begun
/// at the loader.
/// </summary>
public static class RunObjects
{
    public static void Build(World world)
    {
        // The game-wide object first: the tags take their built-in values from it.
        if (Core.GameController.Instance == null) Core.GameController.Create(Core.GameSettings.Current);
        PresentationObjects.Build(world);
        OnlineObjects.Build(world);
        Store.StoreObjects.Build(world);
        ReminderToasts.Build(world);
    }
}
