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
/// behaves. Read from the "ads" section of the settings file; an identifier not set there is the one
/// shipped in content, and an empty unit identifier disables that unit.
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

    /// <summary>The content file with the local network's own identifiers for this game.</summary>
    public const string ShippedFileName = "ads.jsonc";

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", ShippedFileName);

    static readonly string[] identifierKeys =
        ["applicationId", "interstitialHighUnitId", "interstitialLowUnitId", "coinsAndEnergyUnitId", "resurrectAndWinscreenUnitId"];

    /// <summary>The identifiers shipped with the game, which a player's settings file may replace one by one.</summary>
    /// <exception cref="InvalidDataException">The file is missing or damaged, or names no identifier for a unit.</exception>
    public static AdsSettings LoadShipped(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Content file \"{path}\" cannot be read: {e.Message}", e);
        }
        var file = SettingsFile.Parse(bytes, path);
        var section = file.Section(SectionKey);
        foreach (var key in identifierKeys)
            if (string.IsNullOrWhiteSpace(section.Text(key)))
                throw new InvalidDataException($"Content file \"{path}\": \"{SectionKey}\" → \"{key}\" must be a non-empty text (the network's identifier).");
        return FromSettings(file);
    }

    /// <summary>The "ads" section of the settings file, every missing value taken from <paramref name="defaults"/>.</summary>
    /// <param name="defaults">The shipped identifiers; none leaves a missing identifier empty.</param>
    /// <exception cref="InvalidDataException">A value of the wrong kind or out of range.</exception>
    public static AdsSettings FromSettings(SettingsFile settings, AdsSettings? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = settings.Section(SectionKey);
        var d = defaults ?? new AdsSettings();
        // Set but empty stays empty: that is how a player turns a unit off.
        string Id(string key, string fallback) => s.Has(key) ? s.Text(key) ?? "" : fallback;
        return new AdsSettings
        {
            ApplicationId = Id("applicationId", d.ApplicationId),
            InterstitialHighUnitId = Id("interstitialHighUnitId", d.InterstitialHighUnitId),
            InterstitialLowUnitId = Id("interstitialLowUnitId", d.InterstitialLowUnitId),
            CoinsAndEnergyUnitId = Id("coinsAndEnergyUnitId", d.CoinsAndEnergyUnitId),
            ResurrectAndWinscreenUnitId = Id("resurrectAndWinscreenUnitId", d.ResurrectAndWinscreenUnitId),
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
