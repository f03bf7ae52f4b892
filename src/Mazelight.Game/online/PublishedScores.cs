using System.Globalization;
using Mazelight.Engine;

namespace Mazelight.Online;

/// <summary>
/// The best score of each level (stored by the end-of-match panel) against the value last published
/// for it, so that a score stored while the player was offline is published after the next login.
/// </summary>
public static class PublishedScores
{
    /// <summary>Which backend and account the published values were sent to.</summary>
    public const string AccountKey = "LeaderboardAccount";

    /// <summary>Level cards are numbered from 1; the scan is a dictionary read per id, so a generous bound costs nothing.</summary>
    public const int HighestLevelId = 999;

    public static string BestScoreKey(int levelId) => "Level" + levelId.ToString(CultureInfo.InvariantCulture) + "Score";

    public static string PublishedKey(int levelId) => "Level" + levelId.ToString(CultureInfo.InvariantCulture) + "Published";

    /// <summary>Levels whose stored best is above what was published, lowest id first.</summary>
    public static List<(int LevelId, int Best)> Unpublished()
    {
        var list = new List<(int, int)>();
        for (var id = 1; id <= HighestLevelId; id++)
        {
            var best = Prefs.GetInt(BestScoreKey(id));
            if (best > 0 && best > Prefs.GetInt(PublishedKey(id))) list.Add((id, best));
        }
        return list;
    }

    public static void MarkPublished(int levelId, int value)
    {
        if (levelId < 1 || value <= Prefs.GetInt(PublishedKey(levelId))) return;
        Prefs.SetInt(PublishedKey(levelId), value);
    }

    /// <summary>
    /// Records the account now logged in. Values published to another account (another server, or a
    /// password login) say nothing about this one, so they are forgotten and published again.
    /// </summary>
    public static void UseAccount(string account)
    {
        if (Prefs.GetString(AccountKey) == account) return;
        Prefs.Batch(store =>
        {
            for (var id = 1; id <= HighestLevelId; id++)
                if (store.HasKey(PublishedKey(id))) store.DeleteKey(PublishedKey(id));
            store.SetString(AccountKey, account);
        });
    }
}
