namespace Mazelight.Engine;

/// <summary>Why the store's last write failed, in words a player can act on.</summary>
public enum StoreWriteProblem
{
    None = 0,
    DiskFull = 1,
    ReadOnly = 2,
    DiskError = 3,
}

/// <summary>
/// Offered by a store that can tell whether its writes land. A failed write is undone and thrown to its
/// caller as always; this is what the player is shown until a later write lands.
/// </summary>
public interface IStoreWriteStatus
{
    /// <summary><see cref="StoreWriteProblem.None"/> once a write has landed since the last failure.</summary>
    StoreWriteProblem WriteProblem { get; }
}
