using Mazelight.Engine;

namespace Mazelight.Online;

/// <summary>
/// The leaderboard list of the end-of-match panel: rows hidden until filled from the top, and the
/// busy indicator. One per match scene; the newest takes the class-wide slot.
/// </summary>
public sealed class LeaderboardManager : Component
{
    static LeaderboardManager? instance;

    /// <summary>The rows, each carrying a <see cref="LeaderboardEntry"/>.</summary>
    public List<SceneObject> leaderboardEntry = new();

    /// <summary>Shown exactly while a leaderboard request of this scene is on its way.</summary>
    public SceneObject? activityIndicator;

    /// <summary>The next row to fill; rows are not reused within a scene.</summary>
    public int index;

    public static LeaderboardManager? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Whoever showed the indicator, it must not spin on with nothing on its way: no login, no network, a failure.
    protected override void LateUpdate()
    {
        if (activityIndicator == null) return;
        var busy = PlayFabLogin.Instance?.IsBusyIn(Owner.Scene) ?? false;
        if (activityIndicator.ActiveSelf != busy) activityIndicator.SetActive(busy);
    }

    /// <summary>Shows the next row with a rank, a name and a score; rows beyond the list are dropped.</summary>
    /// <param name="isYou">The player's own row, which stands out.</param>
    public void AddScore(string position, string displayName, string statValue, bool isYou = false)
    {
        if (index < 0 || index >= leaderboardEntry.Count)
        {
            Log.Debug($"Leaderboard: no row left for {displayName} ({statValue}); the list has {leaderboardEntry.Count}.");
            return;
        }
        var row = leaderboardEntry[index];
        row.SetActive(true);
        row.GetComponent<LeaderboardEntry>()?.Show(position, displayName, statValue, isYou);
        index++;
    }
}
