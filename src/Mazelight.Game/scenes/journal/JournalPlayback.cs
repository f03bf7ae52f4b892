using System.Globalization;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes.Panels;

namespace Mazelight.Scenes.Journal;

/// <summary>
/// Plays a journal's actions into a running match, one at a time, each once the match takes it: a tap or step
/// when the board is at rest, the end of the turn when its button takes it, the offer of another life while it
/// is open. Tips and messages are read and closed as a player would. Call <see cref="Advance"/> once a frame.
/// </summary>
public sealed class JournalPlayback
{
    /// <summary>Game seconds an action may wait for the match to take it; more means the journal is not of this match.</summary>
    public const float MaxWaitSeconds = 60f;

    readonly SceneController sc;
    readonly IReadOnlyList<string> actions;
    readonly List<string> taken = [];
    double waitedSince;

    public JournalPlayback(SceneController sc, IReadOnlyList<string> actions)
    {
        ArgumentNullException.ThrowIfNull(sc);
        ArgumentNullException.ThrowIfNull(actions);
        this.sc = sc;
        this.actions = actions;
        waitedSince = sc.World.Clock.Time;
        // The offer of another life was made exactly when the journal answers it.
        sc.OfferAnotherLife = () => Next is "revive" or "decline";
        sc.ActionAccepted += taken.Add;
    }

    /// <summary>How many actions were played.</summary>
    public int Played { get; private set; }

    public bool Done => Played >= actions.Count;

    string? Next => Played < actions.Count ? actions[Played] : null;

    /// <summary>Reads what is open and plays the next action if the match takes it now.</summary>
    /// <exception cref="JournalException">The match did not take the next action in <see cref="MaxWaitSeconds"/>, or took another.</exception>
    public void Advance()
    {
        CloseWhatIsRead();
        if (Next is not { } action) return;
        taken.Clear();
        if (TryPlay(action))
        {
            if (taken.Count != 1 || taken[0] != action)
                throw new JournalException($"action {Played + 1} (\"{action}\") played as \"{string.Join("\", \"", taken)}\"");
            Played++;
            waitedSince = sc.World.Clock.Time;
            return;
        }
        if (taken.Count != 0)
            throw new JournalException($"action {Played + 1} (\"{action}\") was not taken, but \"{string.Join("\", \"", taken)}\" was");
        if (sc.World.Clock.Time - waitedSince > MaxWaitSeconds)
            throw new JournalException($"action {Played + 1} (\"{action}\") was not taken by the match ({sc.currentState}) in {MaxWaitSeconds:0} s");
    }

    /// <summary>Stops answering for the journal: the offer of another life goes back to its own rule.</summary>
    public void Detach()
    {
        sc.ActionAccepted -= taken.Add;
        sc.OfferAnotherLife = null;
    }

    bool AtRest =>
        sc.currentState is GameState.SetPlayersStartPoint or GameState.PlayersTurn or GameState.UseAbility
        && !sc.IsStepInProgress && sc.ActivePlayer is not { isMoving: true } && !sc.AnyTutorialPanelShown()
        && sc.dialogPanel is not { ActiveSelf: true };

    bool TryPlay(string action)
    {
        var words = action.Split(' ');
        switch (words[0])
        {
            case "tap" when words.Length == 3 && AtRest:
                if (!TryCell(words[1], words[2], out var cell)) throw new JournalException($"\"{action}\": no such cell on this board");
                sc.Rules.Tap(cell);
                return taken.Count > 0;
            case "step" when words.Length == 2 && AtRest:
                return sc.Rules.Step(words[1] switch
                {
                    "top" => Side.Top,
                    "left" => Side.Left,
                    "bottom" => Side.Bottom,
                    "right" => Side.Right,
                    _ => throw new JournalException($"\"{action}\": no such side"),
                });
            case "end" when words.Length == 1 && AtRest:
                sc.EndTurnButton();
                return taken.Count > 0;
            case "revive" or "decline" when words.Length == 1 && Offer() is { } offer:
                if (words[0] == "revive") offer.TakeWithoutVideo();
                else offer.CloseButton();
                return taken.Count > 0;
            case "tap" or "step" or "end" or "revive" or "decline":
                return false;
            default:
                throw new JournalException($"\"{action}\" is no action of a match");
        }
    }

    AnotherLifeManager? Offer() =>
        MatchRevival.ResurrectOfferOpen && !sc.AnyTutorialPanelShown() ? sc.AnotherLifePanel?.GetComponent<AnotherLifeManager>() : null;

    bool TryCell(string xText, string zText, out TileManager cell)
    {
        cell = null!;
        var board = sc.tilesMatrix;
        if (!int.TryParse(xText, NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(zText, NumberStyles.None, CultureInfo.InvariantCulture, out var z)
            || z >= board.GetLength(0) || x >= board.GetLength(1))
            return false;
        cell = board[z, x];
        return cell != null;
    }

    // A player reads each tip and message and goes on; the match waits for that, not for what they say.
    void CloseWhatIsRead()
    {
        if (sc.FrontTutorialPanel()?.GetComponentInChildren<InfoPanelManager>() is { } tip) tip.CloseInfoPanel();
        if (sc.dialogPanel is { ActiveSelf: true } dialog) dialog.GetComponent<DialogManager>()?.ConfirmButton();
    }
}
