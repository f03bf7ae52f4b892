using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match.EndScreen;

/// <summary>
/// Opens the end screen by itself, for looking at it in a screenshot run: "--end-screen win|lose" with
/// "--match", and optionally "--end-level N" (the level id the match counts as; the plain difficulties
/// are level 0, the tutorial's flavour) and "--end-score S". The result is paid and stored as a real
/// one would be, in the run's data folder.
/// </summary>
public sealed class EndScreenPreview : Component
{
    public const string Option = "--end-screen";
    public const string LevelOption = "--end-level";
    public const string ScoreOption = "--end-score";

    public bool win;
    public int? levelId;
    public int? score;

    /// <summary>What the command line asked the end screen to show.</summary>
    public sealed record Request(bool Win, int? LevelId, int? Score);

    /// <summary>The end screen asked for on the command line for the next match, if any.</summary>
    public static Request? Requested { get; set; }

    protected override void Start() => StartRoutine(Open());

    IEnumerator Open()
    {
        // The board is built at the first frame; open over it once it stands.
        yield return null;
        yield return null;
        var sc = SceneController.Instance;
        if (sc?.EndScreenPanel is not { } panel) yield break;
        if (levelId is { } id)
        {
            sc.currentLevelID = id;
            if (GameController.Instance is { } game) game.currentModeLevelID = id;
            Prefs.TrySetInt(GameController.CurrentLevelIdKey, id);
        }
        if (score is { } s) sc.totalScore = s;
        foreach (var tutorial in sc.TutorialPanels()) tutorial?.SetActive(false);
        sc.backgroundInfoPanel?.SetActive(false);

        var screen = panel.GetComponent<IEndScreen>();
        if (win) screen?.SetPlayerWin();
        else screen?.SetPlayerLose();
        sc.currentState = GameState.End;
        sc.showEndScreen = true;
        panel.SetActive(true);
    }
}
