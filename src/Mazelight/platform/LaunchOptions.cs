namespace Mazelight.Platform;

/// <summary>
/// The command-line switches the platform layer reads: "--dev" and "--data DIR" (or "--data=DIR").
/// Anything else is left to the host.
/// </summary>
public sealed record LaunchOptions(bool IsDevelopmentBuild, string? DataFolder)
{
    public const string DevFlag = "--dev";
    public const string DataFlag = "--data";

    /// <exception cref="ArgumentException">"--data" without a folder after it.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool dev = false;
        string? data = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == DevFlag)
                dev = true;
            else if (arg == DataFlag)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException("\"--data\" needs a folder after it, as in \"--data /path/to/folder\".", nameof(args));
                data = args[++i];
            }
            else if (arg.StartsWith(DataFlag + "=", StringComparison.Ordinal))
            {
                data = arg[(DataFlag.Length + 1)..];
                if (data.Length == 0)
                    throw new ArgumentException("\"--data=\" needs a folder after the \"=\".", nameof(args));
            }
        }
        return new LaunchOptions(dev, data);
    }
}
