/*
 * Gives tests a private folder on disk and a recording of the log, each undone on Dispose. The
 * Guid in the folder name keeps tests that run at once apart. A lock on the list orders Write
 * calls from different threads with readers. Deleting the folder tolerates an IOException, such as
 * one for a file still open.
 */
using Mazelight.Engine;

namespace Mazelight.Tests.Platform;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mazelight-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines while attached; detaches on dispose.</summary>
sealed class CapturedLog : ILogSink, IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    public CapturedLog() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while Write goes on adding.
            lock (lines)
                return lines.ToArray();
        }
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (lines)
            lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
