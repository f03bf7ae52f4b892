using System.Globalization;

namespace Mazelight.Core;

/// <summary>What one day of the weekly daily bonus gives.</summary>
public enum DailyRewardKind { Coins, Energy, Hero, Bonus }

/// <summary>
/// One day's reward, read from its text: "coins:N", "energy:N", "hero:NAME" or "bonus:N[:COUNT]".
/// The settings file is checked with <see cref="TryParse"/> at start, so the calendar reads only good texts.
/// </summary>
/// <param name="Amount">Coins or energy; for a start bonus the uses (5 when the text leaves it out).</param>
/// <param name="Choice">For a hero the class name or "random"; for a start bonus "1"–"4" or "random".</param>
public readonly record struct DailyReward(DailyRewardKind Kind, int Amount, string Choice)
{
    public const string Random = "random";
    public const int DefaultBonusUses = 5;
    public const int MaxAmount = 10_000;

    /// <summary>What a good text looks like, for the settings file's error messages.</summary>
    public const string Expected =
        "\"coins:N\", \"energy:N\", \"hero:NAME\" (mage, ranger, barbarian, knight, thief or random) or " +
        "\"bonus:1|2|3|4|random[:N]\" with N a whole number from 0 to 10000";

    static readonly string[] HeroNames = ["mage", "ranger", "barbarian", "knight", "thief", Random];
    static readonly string[] BonusNumbers = ["1", "2", "3", "4", Random];

    /// <summary>The named hero class of a hero day; none for "random".</summary>
    public GameController.PlayerClass? HeroClass =>
        Kind == DailyRewardKind.Hero && Array.IndexOf(HeroNames, Choice) is >= 0 and < 5 and var i
            ? (GameController.PlayerClass)(i + 1)
            : null;

    /// <summary>The start bonus (1–4) of a bonus day; none for "random".</summary>
    public int? BonusNumber => Kind == DailyRewardKind.Bonus && Choice is "1" or "2" or "3" or "4" ? Choice[0] - '0' : null;

    public static bool TryParse(string? text, out DailyReward reward)
    {
        reward = default;
        if (text == null) return false;
        var parts = text.Split(':');
        switch (parts[0])
        {
            case "coins" or "energy" when parts.Length == 2 && TryCount(parts[1], out var n):
                reward = new DailyReward(parts[0] == "coins" ? DailyRewardKind.Coins : DailyRewardKind.Energy, n, "");
                return true;
            case "hero" when parts.Length == 2 && Array.IndexOf(HeroNames, parts[1]) >= 0:
                reward = new DailyReward(DailyRewardKind.Hero, 0, parts[1]);
                return true;
            case "bonus" when parts.Length is 2 or 3 && Array.IndexOf(BonusNumbers, parts[1]) >= 0:
                var uses = DefaultBonusUses;
                if (parts.Length == 3 && !TryCount(parts[2], out uses)) return false;
                reward = new DailyReward(DailyRewardKind.Bonus, uses, parts[1]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The reward in its text form, as the settings file writes it.</summary>
    public override string ToString() => Kind switch
    {
        DailyRewardKind.Coins => "coins:" + Amount.ToString(CultureInfo.InvariantCulture),
        DailyRewardKind.Energy => "energy:" + Amount.ToString(CultureInfo.InvariantCulture),
        DailyRewardKind.Hero => "hero:" + Choice,
        _ => "bonus:" + Choice + ":" + Amount.ToString(CultureInfo.InvariantCulture),
    };

    static bool TryCount(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n <= MaxAmount;
}
