using BenchmarkDotNet.Attributes;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Platform.Notifications;
using Mazelight.Scenes;
using Mazelight.Store;

namespace Mazelight.Bench;

/// <summary>
/// The main menu, headless, for a returning player: <see cref="MenuFrame"/> is a frame with nothing
/// pressed (it should allocate nothing), <see cref="MenuBuild"/> the menu scene's build and first two
/// frames, which is what the loader's second of waiting is followed by before the menu answers.
/// </summary>
[MemoryDiagnoser]
public class MenuBench
{
    World world = null!;
    SqliteKeyValueStore store = null!;
    string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
        store = SqliteKeyValueStore.Open(folder);
        Prefs.Use(store);
        store.SetInt(MenuManager.FirstTutorialKey, 1);
        store.SetString(MenuManager.CompleteTutorialKey, "true");
        store.SetInt(MenuManager.SecondTutorialKey, 3);
        store.SetInt(MenuManager.StartGameTutorialKey, 1);
        TextService.Instance = new TextService(TextTable.Load(TextTable.DefaultPath), () => "English");
        world = new World();
        GameScenes.Register(world);
        GameController.Create(GameSettings.Current);
        PresentationObjects.Build(world);
        StoreObjects.Build(world);
        // The run's reminder notice: it asks the notification service every frame (nothing is due).
        LocalNotifications.Use(new LocalNotificationService(desktop: null));
        ReminderToasts.Build(world);
        world.LoadSceneNow(SceneNames.MainMenu);
        for (var i = 0; i < 120; i++) world.Tick(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalNotifications.Service?.Dispose();
        LocalNotifications.Use(null);
        Prefs.Use(null);
        store.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void MenuFrame() => world.Tick(1 / 60f);

    [Benchmark]
    public void MenuBuild()
    {
        world.LoadSceneNow(SceneNames.MainMenu);
        world.Tick(1 / 60f);
        world.Tick(1 / 60f);
    }
}
