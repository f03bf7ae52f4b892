using Mazelight.Match.Board;
using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Store;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>
/// The pause panel: continue, the options, or leave the match for the menu without a result. Nothing
/// else stops while it is open; only the player's camera control is off.
/// </summary>
public sealed class PausePanelManager : Component
{
    public const string CompleteTutorialKey = "CompleteTutorial";

    /// <summary>Scene: the exit button (not read).</summary>
    public SceneObject? menuButton;

    /// <summary>The menu is loading; set from the exit until the load is done.</summary>
    public bool loadSceneInProgress;

    /// <summary>Scene: the options panel, opened over this one (the game speed can change mid-match).</summary>
    public SceneObject? optionsPanel;

    public void OptionsButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        optionsPanel?.SetActive(true);
    }

    public void PauseButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(true);
        CameraZoomAndScroll.SetPlayerControl(false);
    }

    public void ContinueButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(false);
        // The resurrect offer keeps the camera still while it is open.
        if (!MatchRevival.ResurrectOfferOpen) CameraZoomAndScroll.SetPlayerControl(true);
    }

    public void ExitButton()
    {
        // One load and one event, however often the button is pressed meanwhile.
        if (loadSceneInProgress || ADsManager.Instance is { isSceneLoading: true }) return;
        AudioManager.Instance?.PlayButtonClick();
        if (Analytics.IsSet)
            Analytics.LogEvent("MenuButtonPressed", (AnalyticsParameters.Level, GameController.Instance?.currentModeLevelID ?? 0));
        // The way out must work on a full disk too.
        if (Prefs.IsOpen && !Prefs.HasKey(CompleteTutorialKey)) Prefs.TrySetString(CompleteTutorialKey, "true");
        SceneController.Instance?.ReportEnd(left: true);
        StartRoutine(OpenPlayLevel());
    }

    public IEnumerator OpenPlayLevel()
    {
        loadSceneInProgress = true;
        var load = World.LoadSceneAsync(SceneNames.MenuLoader);
        while (!load.IsDone) yield return null;
        loadSceneInProgress = false;
    }
}

/// <summary>Esc opens and closes the pause panel, unless something else holds the screen.</summary>
public sealed class PauseKey : Component
{
    public PausePanelManager? pausePanel;

    protected override void Update()
    {
        // A panel in front answers Esc itself (the pause panel's own closes it).
        if (pausePanel == null || World.Focus.KeysTaken || !World.Input.GetKeyDown(Key.Escape)) return;
        if (pausePanel.Owner.ActiveSelf)
        {
            if (!pausePanel.loadSceneInProgress) pausePanel.ContinueButton();
            return;
        }
        var sc = Board.SceneController.Instance;
        // The offer, the end panel and a full-screen ad each own the screen while they are up.
        if (MatchRevival.ResurrectOfferOpen || sc?.EndScreenPanel is { ActiveInHierarchy: true } || World.Find("AdOverlay") != null) return;
        pausePanel.PauseButton();
    }
}
