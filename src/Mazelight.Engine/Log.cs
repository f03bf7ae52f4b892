namespace Mazelight.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>Where log lines end up. A sink may be called from any thread and must guard itself.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's debug log. Lines fan out to every attached sink; with no sink attached a line
/// goes nowhere, which keeps tests quiet.
/// </summary>
public static class Log
{
    static readonly object gate = new();

    // Copy-on-write so writers never take the lock: sinks change rarely, lines come often.
    static volatile ILogSink[] sinks = [];

    public static bool HasSinks => sinks.Length != 0;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            var current = sinks;
            var next = new ILogSink[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = sink;
            sinks = next;
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            var current = sinks;
            int index = Array.IndexOf(current, sink);
            if (index < 0)
                return false;
            var next = new ILogSink[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            sinks = next;
            return true;
        }
    }

    public static void ClearSinks()
    {
        lock (gate)
            sinks = [];
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>A plain fact about the run worth a player's notice, such as a service left unset.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception exception)
    {
        if (sinks.Length != 0)
            Write(LogLevel.Error, exception.ToString());
    }

    public static void Error(string message, Exception exception)
    {
        // Only build the combined text when someone will read it.
        if (sinks.Length != 0)
            Write(LogLevel.Error, message + Environment.NewLine + exception);
    }

    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Write(level, message);
            }
#pragma warning disable CA1031 // a broken sink (full disk, closed console) must not take the game down with it
            catch (Exception)
            {
            }
#pragma warning restore CA1031
        }
    }
}
