namespace Mazelight.Platform;

/// <summary>
/// The data folder cannot be used, so the game cannot start: the message names the path and what to
/// do; <see cref="ExitCode"/> is what the process ends with.
/// </summary>
public sealed class DataFolderException : IOException
{
    /// <summary>The folder, the store or a file in it cannot be opened or written.</summary>
    public const int UnusableExitCode = 4;

    /// <summary>Another instance of the game holds the folder.</summary>
    public const int InUseExitCode = 5;

    public DataFolderException(string message, int exitCode, Exception? inner = null)
        : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }

    /// <summary>What the player can do about a folder or file that cannot be opened or written.</summary>
    public static DataFolderException Unusable(string path, Exception cause) => new(
        $"cannot use \"{path}\": {Reason(cause)} " +
        "Check that the data folder is a folder you may write to, with free space on its disk, " +
        $"or start the game with \"--data DIR\" (or {DataFolder.EnvironmentVariable}) pointing to another folder.",
        UnusableExitCode, cause);

    static string Reason(Exception cause)
    {
        var text = cause.Message.TrimEnd();
        return text.EndsWith('.') ? text : text + ".";
    }
}
