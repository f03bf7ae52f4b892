using Mazelight.Engine;

namespace Mazelight.Platform;

/// <summary>
/// The device's identifier for the leaderboard login: a random GUID made on first use and kept in
/// the store. Never derived from hardware, so it says nothing about the machine.
/// </summary>
public static class DeviceIdentity
{
    public const string StoreKey = "deviceUniqueIdentifier";

    /// <summary>The identifier kept in the game's open store.</summary>
    public static string Get() => Get(Prefs.Store);

    /// <summary>The identifier kept in <paramref name="store"/>, made and stored on first use.</summary>
    public static string Get(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var id = store.GetString(StoreKey);
        if (IsValid(id))
            return id;
        // One batch, so two threads asking at once end with the same identifier.
        store.Batch(b =>
        {
            id = b.GetString(StoreKey);
            if (IsValid(id))
                return;
            if (b.HasKey(StoreKey))
                Log.Warning($"Device identity: the stored \"{StoreKey}\" is not an identifier; making a new one.");
            id = Guid.NewGuid().ToString("N");
            b.SetString(StoreKey, id);
        });
        return id;
    }

    static bool IsValid(string id) => id.Length == 32 && Guid.TryParseExact(id, "N", out _);
}
