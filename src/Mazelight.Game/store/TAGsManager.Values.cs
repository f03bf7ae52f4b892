using System.Globalization;
using Mazelight.Engine;
using Mazelight.Platform.Ads;

namespace Mazelight.Store;

/// <summary>
/// The typed reads of the tags. Each parses with the invariant culture, checks the value against the
/// range the settings file allows for the matching game setting, and falls back to the built-in value
/// (with one log line per bad text) when the remote text is missing, unparsable or out of range.
/// Main thread only: the parsed values are cached per text, so a read that finds the same text as
/// last time costs a dictionary lookup and no allocation.
/// </summary>
public sealed partial class TAGsManager
{
    /// <summary>The ranges the values must lie in; the same bounds the settings file checks.</summary>
    public static class Limits
    {
        /// <summary>The refill period in hours: above 0, at most this.</summary>
        public const float MaxEnergyForTimeFrequency = 10f;
        public const int MaxEnergyForTimeMultiplier = 100;
        public const int MaxEnergyForRewardedVideo = 10;
        public const int MaxCoinsForRewardedVideo = 1000;
        public const int MaxBonusCoinsForRewardedVideo = 1000;
        public const int MaxLevelNumber = 100_000;
    }

    // Used only when even the built-in value is missing (no game controller at start).
    const float LastResortFrequency = 1f;

    struct Cached<T>
    {
        public string? Text;
        public T Value;
    }

    readonly object noteGate = new();
    readonly Dictionary<string, string> lastNoted = new(StringComparer.Ordinal);
    readonly HashSet<string> notes = new(StringComparer.Ordinal);

    Cached<float> frequency;
    Cached<int> multiplier, energyVideo, coinsVideo, winBonus, loseBonus;
    Cached<IReadOnlyList<int>> rateScenes;
    Cached<IReadOnlyList<string>> testDevices;

    /// <summary>Hours per energy refill, above 0.</summary>
    public float EnergyForTimeFrequency => ReadFloat(param_EnergyForTimeFrequency, ref frequency, Limits.MaxEnergyForTimeFrequency);

    /// <summary>Energy added per refill period.</summary>
    public int EnergyForTimeMultiplier => ReadInt(param_EnergyForTimeMultiplier, ref multiplier, Limits.MaxEnergyForTimeMultiplier);

    public int EnergyForRewardedVideo => ReadInt(param_EnergyForRewardedVideo, ref energyVideo, Limits.MaxEnergyForRewardedVideo);

    public int CoinsForRewardedVideo => ReadInt(param_CoinsForRewardedVideo, ref coinsVideo, Limits.MaxCoinsForRewardedVideo);

    public int BonusCoinsAfterWinForRewardedVideo =>
        ReadInt(param_BonusCoinsAfterWinForRewardedVideo, ref winBonus, Limits.MaxBonusCoinsForRewardedVideo);

    public int BonusCoinsAfterLoseForRewardedVideo =>
        ReadInt(param_BonusCoinsAfterLoseForRewardedVideo, ref loseBonus, Limits.MaxBonusCoinsForRewardedVideo);

    /// <summary>The levels after which the main menu asks once for a rating.</summary>
    public IReadOnlyList<int> ScenesWithRateDialog
    {
        get
        {
            var text = getTAGsValue(feature_ScenesWithRateDialog);
            if (ReferenceEquals(text, rateScenes.Text) && rateScenes.Value != null) return rateScenes.Value;
            if (!TryLevelList(text, out var levels, out var why))
            {
                var d = GetDefaultValue(feature_ScenesWithRateDialog) ?? DefaultScenesWithRateDialog;
                if (!TryLevelList(d, out levels, out _)) levels = [];
                Complain(feature_ScenesWithRateDialog, text, why, d);
            }
            rateScenes = new Cached<IReadOnlyList<int>> { Text = text, Value = levels };
            return levels;
        }
    }

    /// <summary>The main menu shows its rate button only when the value is "1".</summary>
    public bool ShouldShowRateButton => getTAGsValue(feature_ShouldShowRateButton) == "1";

    /// <summary>The advertising test devices, each once.</summary>
    public IReadOnlyList<string> ADsTestDeviceIDs
    {
        get
        {
            var text = getTAGsValue(feature_ADsTestDeviceIDs);
            if (ReferenceEquals(text, testDevices.Text) && testDevices.Value != null) return testDevices.Value;
            var ids = TestDevices.Parse(text);
            testDevices = new Cached<IReadOnlyList<string>> { Text = text, Value = ids };
            return ids;
        }
    }

    int ReadInt(string key, ref Cached<int> cache, int max)
    {
        var text = getTAGsValue(key);
        if (ReferenceEquals(text, cache.Text)) return cache.Value;
        if (!TryInt(text, max, out var value, out var why))
        {
            var d = GetDefaultValue(key);
            value = d != null && TryInt(d, max, out var builtIn, out _) ? builtIn : 0;
            Complain(key, text, why, value.ToString(CultureInfo.InvariantCulture));
        }
        cache = new Cached<int> { Text = text, Value = value };
        return value;
    }

    float ReadFloat(string key, ref Cached<float> cache, float max)
    {
        var text = getTAGsValue(key);
        if (ReferenceEquals(text, cache.Text)) return cache.Value;
        if (!TryPositiveFloat(text, max, out var value, out var why))
        {
            var d = GetDefaultValue(key);
            value = d != null && TryPositiveFloat(d, max, out var builtIn, out _) ? builtIn : LastResortFrequency;
            Complain(key, text, why, value.ToString("R", CultureInfo.InvariantCulture));
        }
        cache = new Cached<float> { Text = text, Value = value };
        return value;
    }

    /// <summary>A whole number from 0 to <paramref name="max"/>, written as the invariant culture writes it.</summary>
    public static bool TryInt(string? text, int max, out int value, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            value = 0;
            why = "missing";
            return false;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            why = "not a whole number";
            return false;
        }
        if (value < 0 || value > max)
        {
            why = $"outside 0 to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        return true;
    }

    /// <summary>A real above 0 and at most <paramref name="max"/>, with "." as the decimal point whatever the device's language.</summary>
    public static bool TryPositiveFloat(string? text, float max, out float value, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            value = 0;
            why = "missing";
            return false;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            why = "not a number with \".\" as the decimal point";
            return false;
        }
        if (!(value > 0f) || value > max)
        {
            why = $"outside the range above 0 to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        return true;
    }

    static bool TryLevelList(string? text, out IReadOnlyList<int> levels, out string why)
    {
        levels = [];
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "missing";
            return false;
        }
        var list = new List<int>();
        foreach (var piece in text.Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ||
                level < 1 || level > Limits.MaxLevelNumber)
            {
                why = $"\"{piece.Trim()}\" is not a level number from 1 to {Limits.MaxLevelNumber.ToString(CultureInfo.InvariantCulture)}";
                return false;
            }
            list.Add(level);
        }
        levels = list.ToArray();
        return true;
    }

    void Complain(string key, string text, string why, string used)
    {
        Log.Warning($"TAGsManager: \"{key}\" = \"{text}\" is {why}; using the built-in value {used}.");
    }

    void NoteValue(string key, string value)
    {
        lock (noteGate)
        {
            // One line per change, not per read: some values are read every frame.
            if (lastNoted.TryGetValue(key, out var last) && ReferenceEquals(last, value)) return;
            lastNoted[key] = value;
        }
        Log.Debug($"TAGsManager: {key} = \"{value}\"");
    }

    /// <summary>True the first time a key without a built-in value is asked for.</summary>
    bool FirstNote(string key)
    {
        lock (noteGate)
            return notes.Add(key);
    }
}
