using Mazelight.Store;

namespace Mazelight.Match.Board;

/// <summary>How a match ended, as the end-of-match panel is told it.</summary>
public enum MatchOutcome
{
    None = 0,
    Won = 1,
    Lost = 2,
}

public sealed partial class SceneController
{
    /// <summary>
    /// The result the end-of-match panel was last given, with <see cref="totalScore"/> the score it
    /// shows: a win by the treasure brought home, or a loss when no hero is left (which a resurrection
    /// may still take back, and a later win then replaces).
    /// </summary>
    public MatchOutcome Outcome { get; private set; }

    /// <summary>The resurrect offer can be taken with a video now.</summary>
    static bool ResurrectVideoReady() => ADsManager.Instance?.RewardedVideoLoaded(RewardType.resurrect) ?? false;
}
