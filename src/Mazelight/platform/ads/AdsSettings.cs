using Mazelight.Platform.Http;

namespace Mazelight.Platform.Ads;

/// <summary>The four ad units the game uses.</summary>
public enum AdSlot
{
    InterstitialHigh = 0,
    InterstitialLow = 1,
    CoinsAndEnergyRewarded = 2,
    ResurrectAndWinscreenRewarded = 3,
}

/// <summary>
/// Advertising settings: the identifiers the game asks the network for and how the local network
/// behaves. Read from the "ads" section of the settings file; identifiers are empty unless set there,
/// and an empty unit identifier disables that unit.
/// </summary>
public sealed record AdsSettings
{
    public const string SectionKey = "ads";

    public string ApplicationId { get; init; } = "";
    public string InterstitialHighUnitId { get; init; } = "";
    public string InterstitialLowUnitId { get; init; } = "";
    public string CoinsAndEnergyUnitId { get; init; } = "";
    public string ResurrectAndWinscreenUnitId { get; init; } = "";

    /// <summary>The built-in test devices, as a text separated by ",", ";" or spaces (the remote configuration may override it).</summary>
    public string TestDeviceIds { get; init; } = "";

    /// <summary>How long a unit takes to load.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>The share of loads that end without an ad, 0 to 1.</summary>
    public double FailureRate { get; init; } = 0.1;

    /// <summary>How long a rewarded ad plays before its reward is earned.</summary>
    public TimeSpan RewardedCountdown { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an interstitial stays up before it can be closed.</summary>
    public TimeSpan InterstitialCloseDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The reward a rewarded unit reports, as a real network's unit set-up would.</summary>
    public string RewardType { get; init; } = "reward";
    public double RewardAmount { get; init; } = 1;

    /// <summary>The "ads" section of the settings file, every missing value at its default.</summary>
    /// <exception cref="InvalidDataException">A value of the wrong kind or out of range.</exception>
    public static AdsSettings FromSettings(SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = settings.Section(SectionKey);
        var d = new AdsSettings();
        return new AdsSettings
        {
            ApplicationId = s.Text("applicationId") ?? d.ApplicationId,
            InterstitialHighUnitId = s.Text("interstitialHighUnitId") ?? d.InterstitialHighUnitId,
            InterstitialLowUnitId = s.Text("interstitialLowUnitId") ?? d.InterstitialLowUnitId,
            CoinsAndEnergyUnitId = s.Text("coinsAndEnergyUnitId") ?? d.CoinsAndEnergyUnitId,
            ResurrectAndWinscreenUnitId = s.Text("resurrectAndWinscreenUnitId") ?? d.ResurrectAndWinscreenUnitId,
            TestDeviceIds = s.TextOrList("testDeviceIds") ?? d.TestDeviceIds,
            LoadDelay = TimeSpan.FromSeconds(s.Number("loadDelaySeconds", 0, 120, d.LoadDelay.TotalSeconds)),
            FailureRate = s.Number("failureRate", 0, 1, d.FailureRate),
            RewardedCountdown = TimeSpan.FromSeconds(s.Number("rewardedSeconds", 1, 120, d.RewardedCountdown.TotalSeconds)),
            InterstitialCloseDelay = TimeSpan.FromSeconds(s.Number("interstitialCloseSeconds", 0, 60, d.InterstitialCloseDelay.TotalSeconds)),
            RewardType = s.Text("rewardType") ?? d.RewardType,
            RewardAmount = s.Number("rewardAmount", 0, 1_000_000, d.RewardAmount),
        };
    }

    /// <summary>The application identifier to initialise with: the network's test application in a development build without one.</summary>
    public string ApplicationIdFor(bool developmentBuild) =>
        developmentBuild && ApplicationId.Length == 0 ? LocalAdNetwork.TestApplicationId : ApplicationId;

    /// <summary>The unit identifier of a slot: the network's test unit of its format in a development build.</summary>
    public string UnitId(AdSlot slot, bool developmentBuild) => slot switch
    {
        AdSlot.InterstitialHigh => developmentBuild ? LocalAdNetwork.TestInterstitialUnit : InterstitialHighUnitId,
        AdSlot.InterstitialLow => developmentBuild ? LocalAdNetwork.TestInterstitialUnit : InterstitialLowUnitId,
        AdSlot.CoinsAndEnergyRewarded => developmentBuild ? LocalAdNetwork.TestRewardedUnit : CoinsAndEnergyUnitId,
        AdSlot.ResurrectAndWinscreenRewarded => developmentBuild ? LocalAdNetwork.TestRewardedUnit : ResurrectAndWinscreenUnitId,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "Not an ad slot."),
    };
}

/// <summary>Test-device lists as settings and remote values write them.</summary>
public static class TestDevices
{
    static readonly char[] separators = [',', ';', ' ', '\t', '\r', '\n'];

    /// <summary>Splits at every ",", ";" and space; each identifier once, in order, no empty ones.</summary>
    public static IReadOnlyList<string> Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return [];
        var ids = new List<string>();
        foreach (var piece in text.Split(separators, StringSplitOptions.RemoveEmptyEntries))
            if (!ids.Contains(piece, StringComparer.Ordinal))
                ids.Add(piece);
        return ids;
    }
}
