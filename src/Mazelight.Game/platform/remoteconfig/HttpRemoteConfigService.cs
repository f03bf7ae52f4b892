/*
 * Serves text values by key out of dictionaries that are swapped whole. FetchAsync starts or joins
 * one background run of FetchOnceAsync, which downloads the document, has TryReadDocument turn it
 * into a dictionary and parks that as the waiting set. Activate then publishes the waiting set to
 * GetString, which looks there first and in the defaults second. The gate guards the running task,
 * the waiting set and both version counters; reads go through volatile or interlocked fields
 * instead. An unusable address does not stop construction: fetches then fail and reads still serve
 * the defaults.
 */
using System.Text.Json;
using Mazelight.Leaderboard;
using Mazelight.Engine;
using Mazelight.Platform.Http;

namespace Mazelight.Platform.RemoteConfig;

/// <summary>
/// Remote configuration from a JSON document of key → text served at one address (the project's
/// server answers GET /config with it). Three layers: defaults set by the game, the last fetched
/// document (waiting), and the activated document that reads serve. A fetch never changes what reads
/// see; only <see cref="Activate"/> does, so a refetch cannot make reads fall back in between.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService
{
    static readonly Dictionary<string, string> none = new(StringComparer.Ordinal);
    static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 8 };

    readonly IHttpService http;
    readonly TimeProvider time;
    readonly Uri? address;
    readonly string addressProblem;
    readonly object gate = new();

    // Published whole and never changed afterwards, so reads take no lock.
    volatile Dictionary<string, string> defaults = none;
    /// <summary>
    /// Null until the first successful Activate, so reads before it see only the defaults.
    /// </summary>
    volatile Dictionary<string, string>? active;
    Dictionary<string, string>? fetched;
    /// <summary>
    /// Goes up by one per accepted document. Activate compares it with activeVersion to tell a new
    /// document from one already in use.
    /// </summary>
    long fetchedVersion;
    long activeVersion;
    Task<RemoteConfigFetchResult>? inFlight;
    /// <summary>
    /// Kept as ticks because a long can be read and written atomically through Interlocked, without
    /// the gate.
    /// </summary>
    long lastFetchTicks = DateTime.MinValue.Ticks;
    volatile FetchStatus lastStatus;

    /// <param name="url">The document's address; none leaves the service "not configured".</param>
    public HttpRemoteConfigService(string? url, IHttpService http, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        this.http = http;
        this.time = time ?? TimeProvider.System;
        if (string.IsNullOrWhiteSpace(url))
        {
            Status = RemoteConfigStatus.NotConfigured;
            addressProblem = $"no address is set (\"{RemoteConfigSettings.SettingKey}\" in {SettingsFile.FileName} or {RemoteConfigSettings.EnvironmentVariable})";
        }
        else if (HttpAddress.TryParse(url, out var parsed, out var error))
        {
            Status = RemoteConfigStatus.Available;
            address = parsed;
            addressProblem = "";
        }
        else
        {
            Status = RemoteConfigStatus.InvalidAddress;
            addressProblem = error;
            Log.Error($"Remote config: the address is unusable: {error}.");
        }
    }

    /// <summary>The service for the settings file and the environment.</summary>
    /// <exception cref="InvalidDataException">The settings value is not a text.</exception>
    public static HttpRemoteConfigService FromSettings(SettingsFile settings, IHttpService http, Func<string, string?>? environment = null) =>
        new(RemoteConfigSettings.ResolveAddress(settings, environment), http);

    public RemoteConfigStatus Status { get; }

    /// <summary>The document's address for log lines, or none.</summary>
    public string? Address => address == null ? null : HttpAddress.ForLog(address);

    public DateTime LastFetchTimeUtc => new(Interlocked.Read(ref lastFetchTicks), DateTimeKind.Utc);

    public FetchStatus LastFetchStatus => lastStatus;

    /// <summary>
    /// Status is settled in the constructor and no request is sent: Available means the address
    /// parsed, not that the server answers.
    /// </summary>
    public Task<RemoteConfigStatus> CheckAvailabilityAsync() => Task.Run(() => Status);

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Copied so that later changes to the caller's dictionary cannot reach readers. Null keys
        // are skipped and null values become "". The new set replaces the old one, so a key
        // missing from it loses its earlier default.
        var copy = new Dictionary<string, string>(values.Count, StringComparer.Ordinal);
        foreach (var (key, value) in values)
            if (key != null)
                copy[key] = value ?? "";
        defaults = copy;
    }

    public Task<RemoteConfigFetchResult> FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            // A joining caller gets the running fetch's result, and its own cacheExpiration is
            // ignored.
            if (inFlight is { IsCompleted: false })
                return inFlight;
            // Task.Run keeps the fetch's synchronous start off the caller's thread and outside the
            // gate, which is held only long enough to store the task.
            inFlight = Task.Run(() => FetchOnceAsync(cacheExpiration));
            return inFlight;
        }
    }

    async Task<RemoteConfigFetchResult> FetchOnceAsync(TimeSpan cacheExpiration)
    {
        if (address == null)
            return Fail($"cannot fetch: {addressProblem}");
        // Only a success directly before counts as cached. With an expiry of one hour, a fetch 30
        // minutes after a success returns Cached; if a forced fetch failed in between, the next
        // call asks the server again.
        if (lastStatus == FetchStatus.Success && cacheExpiration > TimeSpan.Zero &&
            time.GetUtcNow().UtcDateTime - LastFetchTimeUtc < cacheExpiration)
            return RemoteConfigFetchResult.Cached;

        var response = await http.GetAsync(address.AbsoluteUri).ConfigureAwait(false);
        if (!response.IsSuccess)
            return Fail($"fetch failed, keeping the values held: {response.Error}");
        if (!TryReadDocument(response.Body, out var values, out var problem))
            return Fail($"the document from {HttpAddress.ForLog(address)} was refused, keeping the values held: {problem}");

        // Reached only with a fully accepted document, so a failure leaves the waiting set, its
        // version and the fetch time as they were. The status is written after the time, so a
        // reader that sees the first Success also finds its time.
        lock (gate)
        {
            fetched = values;
            fetchedVersion++;
            Interlocked.Exchange(ref lastFetchTicks, time.GetUtcNow().UtcDateTime.Ticks);
            lastStatus = FetchStatus.Success;
        }
        Log.Debug($"Remote config: fetched {values.Count} values from {HttpAddress.ForLog(address)}.");
        return RemoteConfigFetchResult.Fetched;
    }

    /// <summary>
    /// The one exit for failures: it sets the status that makes the next fetch skip the cache test.
    /// </summary>
    RemoteConfigFetchResult Fail(string error)
    {
        lastStatus = FetchStatus.Failure;
        Log.Warning($"Remote config: {error}.");
        return RemoteConfigFetchResult.Failed(error);
    }

    /// <summary>Reads a document that must be one JSON object whose every value is a text.</summary>
    public static bool TryReadDocument(string body, out Dictionary<string, string> values, out string problem)
    {
        // On a false return this may hold the entries read before the problem, so callers must
        // discard it.
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        try
        {
            var utf8 = JsonTextCheck.ToUtf8(body, "the document");
            // Duplicates are let through here because TryAdd below refuses them with a message
            // naming the key.
            JsonTextCheck.Check(utf8, "the document", new JsonReaderOptions { MaxDepth = 8 }, refuseDuplicateKeys: false);
            using var document = JsonDocument.Parse(utf8, jsonOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"it is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object of key → text";
                return false;
            }
            foreach (var member in root.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value of \"{member.Name}\" is a JSON {member.Value.ValueKind.ToString().ToLowerInvariant()}, not a text";
                    return false;
                }
                if (!values.TryAdd(member.Name, member.Value.GetString()!))
                {
                    problem = $"the key \"{member.Name}\" appears twice";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return false;
        }
    }

    public bool Activate()
    {
        lock (gate)
        {
            // After one fetch the versions are 1 and 0, so the first call returns true and a
            // second returns false. Another fetch makes it 2 and 1, which counts as new even if
            // the text is identical.
            if (fetched == null || fetchedVersion == activeVersion)
                return false;
            active = fetched;
            activeVersion = fetchedVersion;
            return true;
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The field is read once into a local, so an Activate on another thread cannot swap the
        // set during the lookup.
        if (active is { } values && values.TryGetValue(key, out var value))
            return value;
        return defaults.TryGetValue(key, out var fallback) ? fallback : "";
    }
}
