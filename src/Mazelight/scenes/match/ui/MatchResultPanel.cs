using System.Globalization;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// The end of a match, for now a plain panel: victory or defeat and the score. It fills itself when it
/// opens, from the result the turn controller gave it.
/// </summary>
public sealed class MatchResultPanel : Component, IEndScreen
{
    public bool playerWin;
    public bool playerLose;
    public Text? titleText;
    public Text? scoreLabel;
    public Text? scoreText;

    public void SetPlayerWin()
    {
        playerWin = true;
        playerLose = false;
    }

    public void SetPlayerLose()
    {
        if (!playerWin) playerLose = true;
    }

    protected internal override void OnEnable()
    {
        var sc = SceneController.Instance;
        MatchMessages.Show(titleText, playerWin ? "ui_victory" : "ui_defeat");
        if (titleText != null) titleText.Color = playerWin ? UiFactory.Gold : UiFactory.Danger;
        MatchMessages.Show(scoreLabel, "ui_score");
        if (scoreText != null) scoreText.Value = Math.Max(0, sc?.totalScore ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
