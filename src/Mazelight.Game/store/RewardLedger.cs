using Mazelight.Engine;

namespace Mazelight.Store;

/// <summary>
/// The pending video reward in the store ("giveReward"), and the grants that settle it. A grant and
/// the clearing of the key always land in one batch, so a crash in between can neither lose the
/// reward nor pay it twice.
/// </summary>
public static class RewardLedger
{
    public const string GiveRewardKey = "giveReward";
    public const string NoReward = "none";

    /// <summary>The stored text of a reward type (its member name), without allocating.</summary>
    public static string Name(RewardType type) => type switch
    {
        RewardType.energy => "energy",
        RewardType.resurrect => "resurrect",
        RewardType.coins => "coins",
        RewardType.bonusWinReward => "bonusWinReward",
        RewardType.bonusLoseReward => "bonusLoseReward",
        _ => "wrongType",
    };

    public static bool TryParse(string? text, out RewardType type)
    {
        switch (text)
        {
            case "energy": type = RewardType.energy; return true;
            case "resurrect": type = RewardType.resurrect; return true;
            case "coins": type = RewardType.coins; return true;
            case "bonusWinReward": type = RewardType.bonusWinReward; return true;
            case "bonusLoseReward": type = RewardType.bonusLoseReward; return true;
            default: type = default; return false;
        }
    }

    /// <summary>The text waiting under the key, or none when nothing is pending.</summary>
    public static string? Pending(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = store.GetString(GiveRewardKey, NoReward);
        return text.Length == 0 || text == NoReward ? null : text;
    }

    /// <summary>Records an earned reward at once, so it survives the game being stopped before the grant.</summary>
    public static void MarkEarned(IKeyValueStore store, RewardType type)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(GiveRewardKey, Name(type));
    }

    /// <summary>Runs <paramref name="grant"/> and clears the pending key in one batch.</summary>
    public static void Settle(IKeyValueStore store, Action<IKeyValueStore> grant)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(grant);
        store.Batch(s =>
        {
            s.SetString(GiveRewardKey, NoReward);
            grant(s);
        });
    }

    /// <summary>
    /// Grants whatever is pending, reading the key inside the batch so a reward recorded meanwhile by
    /// another thread is neither lost nor paid twice. Returns the text that was settled, or none.
    /// </summary>
    public static string? SettlePending(IKeyValueStore store, Action<IKeyValueStore, string> grant)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(grant);
        string? settled = null;
        store.Batch(s =>
        {
            var text = Pending(s);
            if (text == null) return;
            s.SetString(GiveRewardKey, NoReward);
            grant(s, text);
            settled = text;
        });
        return settled;
    }
}
