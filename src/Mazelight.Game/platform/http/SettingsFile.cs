using System.Globalization;
using System.Text.Json;
using Mazelight.Leaderboard;

namespace Mazelight.Platform.Http;

/// <summary>
/// The player's or tester's own settings: "settings.json" in the data folder, a JSON object whose
/// members each service reads by key (addresses, time-outs, the "ads" section). A missing file means
/// every default. A file that is not a JSON object, or a value of the wrong kind or out of range, is a
/// mistake that is reported with the file, the key and what was expected; the file is never rewritten.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    const int MaxBytes = 1 << 20;

    static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    readonly Dictionary<string, JsonElement> members;

    SettingsFile(string source, Dictionary<string, JsonElement> members)
    {
        Source = source;
        this.members = members;
    }

    /// <summary>Where the values came from, for messages.</summary>
    public string Source { get; }

    /// <summary>No file: every value at its default.</summary>
    public static SettingsFile Empty { get; } = new("(no settings file)", new(StringComparer.Ordinal));

    /// <summary>Reads "settings.json" in <paramref name="dataFolder"/>, or <see cref="Empty"/> when there is none.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not a JSON object.</exception>
    public static SettingsFile Load(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
            return Empty;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
                throw new InvalidDataException($"Settings file \"{path}\" is {info.Length} bytes; a settings file has at most {MaxBytes}.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Settings file \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    /// <exception cref="InvalidDataException">The text is not a JSON object, or holds text that cannot be decoded.</exception>
    public static SettingsFile Parse(ReadOnlySpan<byte> json, string source)
    {
        // A leading UTF-8 byte-order mark is accepted, as in the content files (editors on Windows add one).
        var text = JsonTextCheck.Prepare(json.ToArray(), source,
            new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 },
            acceptBom: true, refuseDuplicateKeys: false);
        try
        {
            using var document = JsonDocument.Parse(text, options);
            return FromElement(document.RootElement, source);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {e.BytePositionInLine + 1}" : "";
            throw new InvalidDataException($"Settings file \"{source}\" is not valid JSON{where}: {e.Message}", e);
        }
    }

    public static SettingsFile Parse(string json, string source) => Parse(JsonTextCheck.ToUtf8(json, source), source);

    static SettingsFile FromElement(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"Settings file \"{source}\" must hold a JSON object, as in {{\"remoteConfigUrl\": \"http://127.0.0.1:5080/config\"}}; it holds {Kind(root)}.");
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
            members[member.Name] = member.Value.Clone();
        return new SettingsFile(source, members);
    }

    public bool Has(string key) => members.TryGetValue(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>A text value, trimmed; none when absent, null or blank.</summary>
    /// <exception cref="InvalidDataException">The value is not a text.</exception>
    public string? Text(string key)
    {
        if (!members.TryGetValue(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw Wrong(key, "a text", value);
        var text = value.GetString()!.Trim();
        return text.Length == 0 ? null : text;
    }

    /// <summary>A number within [min, max], or <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="InvalidDataException">The value is not a number in range.</exception>
    public double Number(string key, double min, double max, double fallback)
    {
        if (!members.TryGetValue(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw Wrong(key, $"a number from {Show(min)} to {Show(max)}", value);
        if (number < min || number > max)
            throw new InvalidDataException($"Settings file \"{Source}\": \"{key}\" is {Show(number)}; it must lie from {Show(min)} to {Show(max)}.");
        return number;
    }

    /// <summary>A text, or a list of texts joined with ",", or none when absent.</summary>
    /// <exception cref="InvalidDataException">The value is neither.</exception>
    public string? TextOrList(string key)
    {
        if (!members.TryGetValue(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString();
        if (value.ValueKind != JsonValueKind.Array)
            throw Wrong(key, "a text or a list of texts", value);
        var parts = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw Wrong(key, "a list of texts only", item);
            parts.Add(item.GetString()!);
        }
        return string.Join(",", parts);
    }

    /// <summary>A nested object as settings of its own ("ads"), or <see cref="Empty"/> when absent.</summary>
    /// <exception cref="InvalidDataException">The value is not an object.</exception>
    public SettingsFile Section(string key)
    {
        if (!members.TryGetValue(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return Empty;
        if (value.ValueKind != JsonValueKind.Object)
            throw Wrong(key, "an object", value);
        return FromElement(value, $"{Source}\" section \"{key}");
    }

    InvalidDataException Wrong(string key, string expected, JsonElement value) =>
        new($"Settings file \"{Source}\": \"{key}\" must be {expected}; it is {Kind(value)}.");

    static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {value.GetRawText()}",
        _ => "null",
    };

    static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
