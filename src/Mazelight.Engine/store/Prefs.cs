namespace Mazelight.Engine;

/// <summary>The game's one store, reached from anywhere as the engine's persistent preferences.</summary>
public static class Prefs
{
    static IKeyValueStore? store;

    public static IKeyValueStore Store =>
        store ?? throw new InvalidOperationException("No store is open: the host opens one before the first scene.");

    public static bool IsOpen => store != null;

    public static void Use(IKeyValueStore? value) => store = value;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    public static void Batch(Action<IKeyValueStore> writes) => Store.Batch(writes);

    /// <summary>
    /// For a flag whose loss costs nothing but a repeat (a tutorial seen, a level remembered): a write the
    /// store refuses (a full disk) is logged and the caller goes on. False when it did not land.
    /// </summary>
    public static bool TrySetString(string key, string value) => Try(key, () => Store.SetString(key, value));

    /// <inheritdoc cref="TrySetString"/>
    public static bool TrySetInt(string key, int value) => Try(key, () => Store.SetInt(key, value));

    /// <inheritdoc cref="TrySetString"/>
    public static bool TrySetFloat(string key, float value) => Try(key, () => Store.SetFloat(key, value));

    static bool Try(string key, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            Log.Warning($"Store: \"{key}\" was not saved ({e.Message}); going on without it.");
            return false;
        }
    }
}
