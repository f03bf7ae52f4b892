/*
 * Builds a playable main menu without a window and gives tests the means to drive it. The
 * constructor points process-wide services (preferences, analytics, texts, clock, reachability) at
 * objects of its own, then creates the game controller and the world's objects. Tests seed the
 * store, call Open, and step the host. Because those services are static, Dispose must run before
 * another rig is built.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Platform.Time;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Store;
using Mazelight.Tests.Platform;
using Mazelight.Tests.Store;

namespace Mazelight.Tests.Menus;

/// <summary>The real main menu, headless, in English, over a store in a temporary folder and a wall clock tied to game time.</summary>
sealed class MenuRig : IDisposable
{
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));
    public static readonly DateTime Start = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    readonly TempFolder folder = new();
    readonly TextService? textsBefore = TextService.Instance;
    public readonly SqliteKeyValueStore Store;
    public readonly RecordedAnalytics Events = new();
    public readonly World World = new();
    public readonly HeadlessHost Host;
    public readonly GameController Game;

    public MenuRig()
    {
        Store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(Store);
        Analytics.Use(Events);
        NetworkReachability.Override = false;
        TextService.Instance = new TextService(Texts.Value, () => "English");
        // Read afresh on each call, so stepping the host moves the wall clock too: 30 seconds of
        // game time gives 12:00:30.
        UtcClock.Device = () => Start + TimeSpan.FromSeconds(World.Clock.Time);
        GameScenes.Register(World);
        Host = new HeadlessHost(World);
        Game = GameController.Create(GameSettingsFile.Load(GameSettingsFile.DefaultPath));
        PresentationObjects.Build(World);
        StoreObjects.Build(World);
    }

    /// <summary>A player past the tutorials.</summary>
    public void Returning(int secondTutorial = 3)
    {
        Store.SetInt(OptionsManager.FirstTutorialKey, 1);
        Store.SetString(MenuManager.CompleteTutorialKey, "true");
        Store.SetInt(MenuManager.SecondTutorialKey, secondTutorial);
        Store.SetInt(MenuManager.StartGameTutorialKey, 1);
    }

    public MenuManager Open()
    {
        World.LoadSceneNow(SceneNames.MainMenu);
        Host.Step(2);
        return MenuManager.Instance!;
    }

    /// <summary>
    /// False both for an object that is inactive and for one that does not exist.
    /// </summary>
    public bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

    public void Press(Key key)
    {
        // The key is down for one step and up for the next, so pressing it again counts as a new
        // press.
        World.Input.SetKey(key, true);
        Host.Step();
        World.Input.SetKey(key, false);
        Host.Step();
    }

    public void Dispose()
    {
        UtcClock.Reset();
        // The constructor installs no notification service; this clears one that a test has
        // installed.
        Mazelight.Platform.Notifications.LocalNotifications.Use(null);
        NetworkReachability.Override = null;
        TextService.Instance = textsBefore;
        Analytics.Use(null);
        Prefs.Use(null);
        // Closed only after Prefs has let go of it, and before its folder is removed.
        Store.Dispose();
        folder.Dispose();
    }
}
