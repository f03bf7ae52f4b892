using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

/// <summary>The turn states of a match; the values are stored nowhere but kept as the game has them.</summary>
public enum GameState
{
    SetPlayersStartPoint = 0,
    StartPlayersTurn = 1,
    PlayersTurn = 2,
    GhostTurn = 3,
    Wait = 4,
    UseAbility = 5,
    End = 6,
}

// The turns of a match: the heroes' panels, the score and step count, the turn state and its
// machine. Every action that may end a phase of the match sets the state if needed and calls CheckState.
public sealed partial class SceneController
{
    public List<SceneObject> players = new();
    public List<SceneObject> playersIcons = new();
    public List<SceneObject> playersSpot = new();
    public SceneObject? EndScreenPanel;
    public SceneObject? AnotherLifePanel;
    public SceneObject? skipButton;
    public SceneObject? dialogPanel;
    public SceneObject? heroInfoPanel;
    public Text? stateText;
    public Text? stepText;
    public SceneObject? backgroundInfoPanel;

    public SceneObject? tapTileInfoPanel;
    public SceneObject? challengeInfoPanel;
    public SceneObject? stepInfoPanel;
    public SceneObject? ghostInfoPanel;
    public SceneObject? takeDamageFromGhostInfoPanel;
    public SceneObject? damageInfoPanel;
    public SceneObject? wallInfoPanel;
    public SceneObject? pikeInfoPanel;
    public SceneObject? webInfoPanel;
    public SceneObject? poisonInfoPanel;
    public SceneObject? portalInfoPanel;
    public SceneObject? pikeWithBonusInfoPanel;
    public SceneObject? webWithBonusInfoPanel;
    public SceneObject? poisonWithBonusInfoPanel;
    public SceneObject? portalWithBonusInfoPanel;
    public SceneObject? healPotionBonusInfoPanel;
    public SceneObject? antidoteBonusInfoPanel;
    public SceneObject? scrollBonusInfoPanel;
    public SceneObject? torchBonusInfoPanel;
    public SceneObject? treasureInfoPanel;
    public SceneObject? mageAbilityInfoPanel;
    public SceneObject? barbarianAbilityInfoPanel;
    public SceneObject? thiefAbilityInfoPanel;
    public SceneObject? rangerAbilityInfoPanel;
    public SceneObject? knightAbilityInfoPanel;
    public SceneObject? deathInfoPanel;
    public SceneObject? winInfoPanel;
    public SceneObject? loseInfoPanel;
    public SceneObject? tryAgainInfoPanel;
    public SceneObject? skipButtonInfoPanel;
    public SceneObject? zoomInfoPanel;
    public SceneObject? scrollInfoPanel;

    public int currentActivePlayerIndex;
    public int totalScore;
    public string stepCounter = "";
    public GameState currentState;
    public bool showEndScreen;
    public bool isSkipButtonInteractable = true;
    public bool abilityWasUsed;
    public SceneObject? currentHiddenWall;
    public SceneObject? currentHiddenLeftWall;
    public SceneObject? currentHiddenRightWall;
    public int currentGhostStep;
    public bool showAnotherScreen;
    public DateTime startTime;

    // Routines a hero's step has started; the step is in progress until the last of them ends.
    readonly List<Routine> stepRoutines = new();
    bool tutorialReviveRunning;

    /// <summary>Steps accepted in the match: bumps included, never decreased.</summary>
    public int StepCountForLeaderboard => stepCounter.Length;

    /// <summary>The heroes' components, index = hero index: the same heroes as <see cref="playerManager"/>.</summary>
    public List<PlayerManager> Heroes { get; } = new();

    /// <summary>The hero whose turn it is, or none.</summary>
    public PlayerManager? ActivePlayer =>
        currentActivePlayerIndex >= 0 && currentActivePlayerIndex < Heroes.Count ? Heroes[currentActivePlayerIndex] : null;

    /// <summary>A hero's step has routines still running: nothing may hand the turn on meanwhile.</summary>
    public bool IsStepInProgress
    {
        get
        {
            for (var i = stepRoutines.Count - 1; i >= 0; i--)
                if (!stepRoutines[i].IsRunning) stepRoutines.RemoveAt(i);
            return stepRoutines.Count > 0;
        }
    }

    /// <summary>A routine of the running step other than <paramref name="self"/> is still going.</summary>
    internal bool StepRoutinesRunningBesides(Routine? self)
    {
        for (var i = 0; i < stepRoutines.Count; i++)
            if (stepRoutines[i].IsRunning && !ReferenceEquals(stepRoutines[i], self)) return true;
        return false;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        startTime = DateTime.UtcNow;
        AudioManager.Instance?.SwitchToGameBackgroundMusic();
        playerManager.Clear();
        Heroes.Clear();
        for (var i = 0; i < playersCount && i < players.Count; i++)
        {
            var hero = players[i].GetComponent<PlayerManager>();
            if (hero == null)
            {
                Log.Warning($"SceneController: hero object '{players[i].Name}' has no PlayerManager; the match has {i} heroes.");
                break;
            }
            playerManager.Add(hero);
            Heroes.Add(hero);
            if (i < playersIcons.Count) playersIcons[i].SetActive(true);
        }
        if (Heroes.Count < playersCount)
        {
            Log.Warning($"SceneController: {playersCount} heroes asked for, {Heroes.Count} set up.");
            playersCount = Heroes.Count;
        }
        ghostManager ??= ghost?.GetComponent<GhostManager>();
        currentState = GameState.SetPlayersStartPoint;
        currentActivePlayerIndex = 0;
        // The first hero chooses first: its portrait says so.
        if (Heroes.Count > 0) Heroes[0].backgroundIcon?.SetActive(true);
        MatchMessages.Show(stateText, "choose_start_tile");
        MatchMessages.Show(stepText, "steps_counter", "0");
        GameplayHelpFunctions.ShowTutorial(tapTileInfoPanel, "tapTileInfoPanelShown", false, true);
    }

    /// <summary>Counts an accepted step (or bump) and charges its score.</summary>
    internal void CountStep()
    {
        stepCounter += "1";
        MatchMessages.Show(stepText, "steps_counter", StepCountForLeaderboard.ToString(System.Globalization.CultureInfo.InvariantCulture));
        totalScore -= 10;
    }

    /// <summary>Starts a routine that belongs to the running step of a hero.</summary>
    internal Routine StartStepRoutine(Component owner, IEnumerator body)
    {
        var r = owner.StartRoutine(body);
        if (r.IsRunning) stepRoutines.Add(r);
        return r;
    }

    /// <summary>The end-turn button.</summary>
    public void EndTurnButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        var hero = ActivePlayer;
        if (currentState != GameState.PlayersTurn || hero == null || hero.isMoving || !isSkipButtonInteractable) return;
        // A step's own routines hand the turn on; ending it under them would give the ghost a second turn.
        if (IsStepInProgress) return;
        isSkipButtonInteractable = false;
        Accepted("end");
        StartRoutine(MakeSkipButtonInteractable());
        if (Analytics.IsSet)
            Analytics.LogEvent("SkipButtonPressed", (AnalyticsParameters.Level, GameController.Instance?.currentModeLevelID ?? currentLevelID));
        hero.CurrentStep = hero.movementRateAtTheStartOfTurn;
        CheckState();
    }

    IEnumerator MakeSkipButtonInteractable()
    {
        yield return new WaitSeconds(1f);
        isSkipButtonInteractable = true;
    }

    /// <summary>Shows the dialog panel with the translations of two keys.</summary>
    public void ShowDialogPanel(string dialogText, string buttonText)
    {
        if (dialogPanel == null) return;
        dialogPanel.SetActive(true);
        dialogPanel.GetComponent<IDialog>()?.SetDialog(dialogText, buttonText);
    }

    public void ShowHeroInfoPanel()
    {
        AudioManager.Instance?.PlayButtonClick();
        heroInfoPanel?.SetActive(true);
    }

    /// <summary>Every tutorial panel of the match, in declaration order.</summary>
    public IEnumerable<SceneObject?> TutorialPanels()
    {
        yield return tapTileInfoPanel;
        yield return challengeInfoPanel;
        yield return stepInfoPanel;
        yield return ghostInfoPanel;
        yield return takeDamageFromGhostInfoPanel;
        yield return damageInfoPanel;
        yield return wallInfoPanel;
        yield return pikeInfoPanel;
        yield return webInfoPanel;
        yield return poisonInfoPanel;
        yield return portalInfoPanel;
        yield return pikeWithBonusInfoPanel;
        yield return webWithBonusInfoPanel;
        yield return poisonWithBonusInfoPanel;
        yield return portalWithBonusInfoPanel;
        yield return healPotionBonusInfoPanel;
        yield return antidoteBonusInfoPanel;
        yield return scrollBonusInfoPanel;
        yield return torchBonusInfoPanel;
        yield return treasureInfoPanel;
        yield return mageAbilityInfoPanel;
        yield return barbarianAbilityInfoPanel;
        yield return thiefAbilityInfoPanel;
        yield return rangerAbilityInfoPanel;
        yield return knightAbilityInfoPanel;
        yield return deathInfoPanel;
        yield return winInfoPanel;
        yield return loseInfoPanel;
        yield return tryAgainInfoPanel;
        yield return skipButtonInfoPanel;
        yield return zoomInfoPanel;
        yield return scrollInfoPanel;
    }

    /// <summary>
    /// Lays a panel that has just come due under those already open, right over their shared background:
    /// panels are read in the order of their causes, the oldest in front.
    /// </summary>
    internal void PutBehindOpenPanels(SceneObject panel)
    {
        var parent = panel.Parent;
        if (parent == null) return;
        var background = backgroundInfoPanel;
        var at = background != null && background.Parent == parent ? IndexAmongSiblings(background) + 1 : 0;
        panel.SetSiblingIndex(at);
    }

    /// <summary>The open tutorial panel drawn over the others (the oldest of those open), or none.</summary>
    public SceneObject? FrontTutorialPanel()
    {
        var canvas = backgroundInfoPanel?.Parent;
        if (canvas == null) return null;
        var children = canvas.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i] != backgroundInfoPanel && children[i].ActiveSelf && IsTutorialPanel(children[i])) return children[i];
        return null;
    }

    bool IsTutorialPanel(SceneObject o)
    {
        foreach (var p in TutorialPanels())
            if (p == o) return true;
        return false;
    }

    static int IndexAmongSiblings(SceneObject o)
    {
        var siblings = o.Parent!.Children;
        for (var i = 0; i < siblings.Count; i++)
            if (siblings[i] == o) return i;
        return -1;
    }

    /// <summary>A tutorial panel is open over the board.</summary>
    public bool AnyTutorialPanelShown()
    {
        foreach (var p in TutorialPanels())
            if (p is { ActiveSelf: true }) return true;
        return false;
    }
}
