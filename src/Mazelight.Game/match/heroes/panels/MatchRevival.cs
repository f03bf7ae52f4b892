using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Store;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>
/// The resurrection and the lost-match screen, as the resurrect offer and the rewarded video reach
/// them. Built on the turn controller's own members.
/// </summary>
public static class MatchRevival
{
    static (World World, SceneLoad Load)? fallbackLoad;

    /// <summary>There is a match with a first hero to bring back.</summary>
    public static bool CanResurrect => SceneController.Instance is { } sc && sc.Heroes.Count > 0;

    /// <summary>The resurrect offer is on screen.</summary>
    public static bool ResurrectOfferOpen => SceneController.Instance?.AnotherLifePanel is { ActiveInHierarchy: true };

    /// <summary>
    /// Brings the first hero back on the cell where it died, with its items, at movement rate 4, and
    /// starts a new round of hero turns.
    /// </summary>
    public static bool ResurrectPlayer()
    {
        var sc = SceneController.Instance;
        if (sc == null || sc.Heroes.Count == 0)
        {
            Log.Warning("MatchRevival: no match hero to resurrect.");
            return false;
        }
        sc.Accepted("revive");
        GameplayHelpFunctions.ResurrectPlayer();
        return true;
    }

    /// <summary>Opens the end-of-match panel as a loss.</summary>
    public static void OpenLossScreen()
    {
        var sc = SceneController.Instance;
        if (sc?.EndScreenPanel is { } panel)
        {
            sc.showEndScreen = true;
            panel.SetActive(true);
            panel.GetComponent<IEndScreen>()?.SetPlayerLose();
            sc.ReportEnd();
            return;
        }
        // Without an end panel the player would face a dark board with nothing to press: back to the menu.
        if (!World.HasCurrent) return;
        var world = World.Current;
        if (fallbackLoad is { } pending && pending.World == world && !pending.Load.IsDone) return;
        if (!world.HasScene(SceneNames.MenuLoader)) return;
        Log.Warning("MatchRevival: the match has no end panel; going back to the menu.");
        fallbackLoad = (world, world.LoadSceneAsync(SceneNames.MenuLoader));
    }
}

/// <summary>
/// The match's side of its rewarded videos: the ads say how a video ended, this brings the hero back,
/// opens the loss or shows the end panel's loading sign. Lives in the match scene and registers itself.
/// </summary>
public sealed class MatchRewardedVideos : Component, IRewardedVideoMatch
{
    /// <summary>Where the end panel lies and its loading sign within it.</summary>
    public const string EndScreenPanelName = "EndScreenPanel";
    public const string LoadingIndicatorName = "loadLevelActivityIndicator";

    public bool CanResurrect => MatchRevival.CanResurrect;

    protected override void Awake() => ADsManager.Match = this;

    protected override void OnDestroy()
    {
        if (ADsManager.Match == this) ADsManager.Match = null;
    }

    public void ResurrectPlayer() => MatchRevival.ResurrectPlayer();

    public void OpenLossScreen() => MatchRevival.OpenLossScreen();

    public void ShowEndScreenLoading() => World.Find(EndScreenPanelName)?.Find(LoadingIndicatorName)?.SetActive(true);
}
