namespace Mazelight.Platform.Ads;

/// <summary>What an ad load carries: the test devices whose ads are marked as test ads.</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }

    public static AdRequestBuilder Builder() => new();
}

public sealed class AdRequestBuilder
{
    readonly List<string> testDevices = [];

    /// <summary>Adds a test device once; blank identifiers are left out.</summary>
    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        if (!string.IsNullOrWhiteSpace(deviceId) && !testDevices.Contains(deviceId.Trim(), StringComparer.Ordinal))
            testDevices.Add(deviceId.Trim());
        return this;
    }

    public AdRequestBuilder AddTestDevices(IEnumerable<string> deviceIds)
    {
        ArgumentNullException.ThrowIfNull(deviceIds);
        foreach (var id in deviceIds)
            AddTestDevice(id);
        return this;
    }

    public AdRequest Build() => new(testDevices.ToArray());
}

public enum AdErrorCode
{
    Internal = 0,
    InvalidRequest = 1,
    NoFill = 3,
    NotInitialized = 4,
    WrongFormat = 5,
    Superseded = 6,
    AlreadyShowing = 7,
    NothingToShowIn = 8,
}

public sealed record AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => $"{Message} (code {(int)Code}, {Code})";
}

public sealed class AdErrorEventArgs(AdError error) : EventArgs
{
    public AdError Error { get; } = error;

    public string Message => Error.Message;
}

/// <summary>The reward of a watched rewarded ad, as the network's unit set-up names it.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;

    public override string ToString() => $"{Amount} {Type}";
}
