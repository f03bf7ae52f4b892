using System.Text.Json;
using Mazelight.Leaderboard;

namespace Mazelight.Server;

/// <summary>
/// The remote configuration served at GET /config: a JSON object of key → text, read from a file.
/// The file is looked at (one stat) at most once per check interval and re-read only when its time
/// or size changed. A broken edit keeps the last good document and says so in the log.
/// </summary>
public sealed class RemoteConfigDocument
{
    private static readonly byte[] Empty = "{}"u8.ToArray();

    private readonly string? path;
    private readonly TimeSpan checkInterval;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Lock refreshLock = new();
    private volatile byte[] json = Empty;
    private (bool Exists, DateTime WrittenUtc, long Length) stamp;
    private long nextCheckTicks;

    public RemoteConfigDocument(string? path, TimeSpan checkInterval, TimeProvider time, ILogger<RemoteConfigDocument> logger)
    {
        this.path = path;
        this.checkInterval = checkInterval;
        this.time = time;
        this.logger = logger;
        if (path is not null)
        {
            // At start a missing or broken file is a settings mistake: refuse to start.
            stamp = Stamp(path);
            if (!stamp.Exists)
            {
                throw new SettingsException($"RemoteConfig:Path {path} does not exist");
            }

            try
            {
                json = Load(path);
            }
            catch (InvalidDataException e)
            {
                throw new SettingsException(e.Message);
            }

            nextCheckTicks = (time.GetUtcNow() + checkInterval).UtcTicks;
        }
    }

    /// <summary>The document as UTF-8 JSON, ready to send.</summary>
    public byte[] Current()
    {
        if (path is not null && time.GetUtcNow().UtcTicks >= Interlocked.Read(ref nextCheckTicks))
        {
            Refresh(path);
        }

        return json;
    }

    private void Refresh(string file)
    {
        // One request checks; the others serve the current document meanwhile.
        if (!refreshLock.TryEnter())
        {
            return;
        }

        try
        {
            Interlocked.Exchange(ref nextCheckTicks, (time.GetUtcNow() + checkInterval).UtcTicks);
            var now = Stamp(file);
            if (now == stamp)
            {
                return;
            }

            stamp = now;
            if (!now.Exists)
            {
                logger.LogWarning("Remote configuration {Path} is gone; serving the last document read", file);
                return;
            }

            json = Load(file);
            logger.LogInformation("Remote configuration reloaded from {Path}", file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Remote configuration {Path} not reloaded, serving the last good document: {Reason}", file, e.Message);
        }
        finally
        {
            refreshLock.Exit();
        }
    }

    private static (bool Exists, DateTime WrittenUtc, long Length) Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (true, info.LastWriteTimeUtc, info.Length) : (false, default, 0);
    }

    /// <summary>Strings stay as they are; numbers and true/false become their JSON text, as an editor would expect.</summary>
    internal static byte[] Load(string file)
    {
        Dictionary<string, JsonElement>? raw;
        try
        {
            // Keys and texts the dictionary below could not decode are refused here, with their line.
            var text = JsonTextCheck.Prepare(File.ReadAllBytes(file), file, default, acceptBom: true, refuseDuplicateKeys: false);
            raw = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text.Span);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not a JSON object of key to text ({e.Message})", e);
        }

        if (raw is null)
        {
            throw new InvalidDataException($"{file}: expected a JSON object of key to text, found null");
        }

        var values = new Dictionary<string, string>(raw.Count);
        foreach (var (key, value) in raw)
        {
            values[key] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                _ => throw new InvalidDataException($"{file}: the value of \"{key}\" must be text, a number or true/false, found {value.ValueKind}"),
            };
        }

        return JsonSerializer.SerializeToUtf8Bytes(values, LeaderboardJson.Default.DictionaryStringString);
    }
}
