namespace Mazelight.Match.Board;

public sealed partial class SceneController
{
    bool endReported;

    /// <summary>The seed of this match's draws: with its start and its actions, it plays the match again.</summary>
    public ulong MatchSeed { get; init; }

    /// <summary>
    /// Each player action the rules took, in the words of a match journal: "tap x z" (a start cell or a cell
    /// for an ability), "step top|left|bottom|right", "end" (the turn), "revive" and "decline" (the offer of
    /// another life). Played in the same order on the same start, they make the same match.
    /// </summary>
    public event Action<string>? ActionAccepted;

    /// <summary>Raised once, when the end-of-match panel opens (won or lost, with the score) or the match is left (None).</summary>
    public event Action<MatchOutcome, int>? MatchEnded;

    /// <summary>
    /// Whether the offer of another life is made when the last hero falls; unset, it is made when a video is ready
    /// (or there is no network to load one). A journal's replay sets it: the offer was made if the journal took or declined it.
    /// </summary>
    public Func<bool>? OfferAnotherLife { get; set; }

    internal void Accepted(string action) => ActionAccepted?.Invoke(action);

    internal void ReportEnd(bool left = false)
    {
        if (endReported) return;
        endReported = true;
        MatchEnded?.Invoke(left ? MatchOutcome.None : Outcome, left ? 0 : totalScore);
    }

    internal static string SideWord(Side side) => side switch
    {
        Side.Top => "top",
        Side.Left => "left",
        Side.Bottom => "bottom",
        _ => "right",
    };
}
