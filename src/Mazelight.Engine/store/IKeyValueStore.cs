namespace Mazelight.Engine;

/// <summary>
/// The persistent key-value store of integers, reals and texts. A key holds one kind at a time;
/// reading it as another kind gives the default. Every set is durable when it returns.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Kept for callers that expect it; every set is already on disk.</summary>
    void Save();

    /// <summary>
    /// Runs <paramref name="writes"/> against a batch whose sets land together or not at all,
    /// in one transaction. Reads inside the batch see its own pending writes.
    /// </summary>
    void Batch(Action<IKeyValueStore> writes);
}
