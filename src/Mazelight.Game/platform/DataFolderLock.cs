namespace Mazelight.Platform;

/// <summary>
/// One game per data folder: an exclusive lock on "mazelight.lock", held while the game runs. The
/// operating system releases it when the process ends, however it ends, so a crash never leaves
/// the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mazelight.lock";

    readonly FileStream stream;

    DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    public string Path { get; }

    /// <exception cref="DataFolderException">Another instance holds the folder, or the lock file cannot be made.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an OS lock (flock on Unix), which a second process cannot get.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(path, stream);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && IsHeldElsewhere(e))
        {
            throw new DataFolderException(
                $"the game is already running with the data folder \"{folder}\". Close the other window first, " +
                $"or start this one with \"--data DIR\" pointing to another folder.",
                DataFolderException.InUseExitCode, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderException.Unusable(path, e);
        }
    }

    // A sharing violation (EWOULDBLOCK from flock on Linux and macOS) is the lock held by another
    // process; anything else (full disk, a folder in the way) is a folder that cannot be used.
    static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => stream.Dispose();
}
