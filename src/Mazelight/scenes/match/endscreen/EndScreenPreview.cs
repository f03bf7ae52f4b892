using System.Collections;
using System.Globalization;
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

    /// <returns>None when the arguments do not ask for it.</returns>
    /// <exception cref="ArgumentException">A malformed option.</exception>
    public static EndScreenPreview? FromCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool? win = null;
        int? level = null, score = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case Option:
                    win = Value(args, ref i, Option + " needs win or lose") switch
                    {
                        "win" => true,
                        "lose" => false,
                        var other => throw new ArgumentException($"{Option} needs win or lose, not \"{other}\"."),
                    };
                    break;
                case LevelOption:
                    level = Number(Value(args, ref i, LevelOption + " needs a level id"), LevelOption, 0);
                    break;
                case ScoreOption:
                    score = Number(Value(args, ref i, ScoreOption + " needs a score"), ScoreOption, int.MinValue);
                    break;
            }
        }
        if (win == null)
        {
            if (level != null || score != null) throw new ArgumentException($"{LevelOption} and {ScoreOption} go with {Option}.");
            return null;
        }
        return new EndScreenPreview { win = win.Value, levelId = level, score = score };
    }

    static string Value(IReadOnlyList<string> args, ref int i, string error)
    {
        if (i + 1 >= args.Count) throw new ArgumentException(error + ".");
        return args[++i];
    }

    static int Number(string text, string option, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{option} needs a whole number{(min == 0 ? " of at least 0" : "")}, not \"{text}\".");
        return n;
    }

    protected internal override void Start() => StartRoutine(Open());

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
