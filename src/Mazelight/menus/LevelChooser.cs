using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;

namespace Mazelight.Menus;

/// <summary>
/// The main menu's level list: its cards, scrolled to the level last played, and the start of the
/// chosen card's match. Until heroes, start bonuses and the energy refill reach the menu, a match is
/// started here with the class already chosen and without an energy charge.
/// </summary>
public sealed class LevelChooser : Component
{
    /// <summary>The level cards in list order; index 20 is the tutorial's.</summary>
    public List<SceneObject> startButtons = new();

    /// <summary>The scrolling list that holds the cards.</summary>
    public SceneObject? chooseLevelPanel;

    /// <summary>Shown while the match scene loads.</summary>
    public SceneObject? loadLevelActivityIndicator;

    /// <summary>A match start is under way: further presses do nothing.</summary>
    public bool loadSceneInProgress;

    protected internal override void Start()
    {
        // 1 is the top of the list; each level id moves it one card's share down.
        var scroll = chooseLevelPanel?.GetComponent<ScrollView>();
        if (scroll == null || startButtons.Count < 2) return;
        var current = Prefs.IsOpen ? Prefs.GetInt(GameController.CurrentLevelIdKey) : 0;
        scroll.VerticalPosition = 1f - 100f / (startButtons.Count - 1) / 100f * current;
    }

    /// <summary>Starts the match of the card just chosen (its settings are already on the game controller).</summary>
    public void StartButton()
    {
        AudioManager.Instance?.PlayPlayButtonClick();
        if (loadSceneInProgress || GameController.Instance is not { } game) return;
        loadSceneInProgress = true;
        loadLevelActivityIndicator?.SetActive(true);
        StartRoutine(LoadMatch());
        if (Analytics.IsSet)
        {
            Analytics.LogEvent(AnalyticsEvents.LevelStart,
                (AnalyticsParameters.Character, GameController.PlayerClassToString(game.currentPlayerClass)),
                ("LevelName", "Level " + Prefs.GetInt(GameController.CurrentLevelIdKey).ToString(CultureInfo.InvariantCulture)),
                ("PotionBonus", "False"), ("AntidoteBonus", "False"), ("ScrollBonus", "False"), ("TorchBonus", "False"),
                ("CurrentEnergy", (long)game.EnergyCharge));
        }
    }

    public void CloseButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(false);
    }

    System.Collections.IEnumerator LoadMatch()
    {
        var load = World.LoadSceneAsync(SceneNames.PresceneLoader);
        while (!load.IsDone) yield return null;
        loadSceneInProgress = false;
    }
}
