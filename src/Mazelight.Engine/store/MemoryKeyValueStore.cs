namespace Mazelight.Engine;

/// <summary>A store that keeps nothing past its own life: for a world that must not touch the player's data (a replay, a tool).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }

    public void Batch(Action<IKeyValueStore> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        // All or nothing, as a real store's batch: a failing batch leaves the values as they were.
        var before = new Dictionary<string, object>(values, StringComparer.Ordinal);
        try
        {
            writes(this);
        }
        catch
        {
            values.Clear();
            foreach (var (k, v) in before) values[k] = v;
            throw;
        }
    }
}
