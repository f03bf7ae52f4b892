// The log's copy on the terminal is the log's own business.
#pragma warning disable RS0030
using System.Globalization;
using System.Text;
using Mazelight.Engine;

namespace Mazelight.Platform;

static class LogLine
{
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public static string Format(DateTimeOffset time, LogLevel level, string message) =>
        time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + message;
}

/// <summary>Log lines to the terminal: warnings and errors on the error stream.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = LogLine.Format(DateTimeOffset.Now, level, message);
        if (level is LogLevel.Debug or LogLevel.Info)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }
}

/// <summary>
/// Log lines appended to "mazelight.log" in the data folder. Once the file passes the size
/// limit it becomes "mazelight.log.1" (replacing the older backup) and a new file starts.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "mazelight.log";
    public const long DefaultMaxBytes = 1024 * 1024;

    readonly object gate = new();
    readonly long maxBytes;
    readonly TimeProvider time;
    FileStream? stream;
    StreamWriter? writer;
    bool disposed;

    public FileLogSink(string folder, long maxBytes = DefaultMaxBytes, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FileName);
        BackupPath = Path + ".1";
        this.maxBytes = maxBytes;
        this.time = time ?? TimeProvider.System;
        OpenFile();
    }

    public string Path { get; }
    public string BackupPath { get; }

    public void Write(LogLevel level, string message)
    {
        var line = LogLine.Format(time.GetLocalNow(), level, message);
        lock (gate)
        {
            if (disposed)
                return;
            try
            {
                if (writer == null || stream == null)
                    OpenFile(); // an earlier write or rotation failed; try again
                // A single line bigger than the limit still goes in whole, into a fresh file.
                if (stream!.Length > 0 && stream.Length + Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length > maxBytes)
                    Rotate();
                writer!.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk: drop the line rather than keep it buffered for a flush that fails again at exit.
                CloseFile();
                throw;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseFile();
        }
    }

    void OpenFile()
    {
        // Unbuffered: the writer's own buffer is the only one a failed write can leave behind.
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        // Flushed line by line: the lines before a crash are the ones that matter.
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    void CloseFile()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The unwritten rest goes; the file itself is closed all the same.
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
            }
        }
        writer = null;
        stream = null;
    }

    void Rotate()
    {
        CloseFile();
        try
        {
            File.Move(Path, BackupPath, overwrite: true);
        }
        catch (IOException)
        {
            // Keep appending to the same file rather than lose lines.
        }
        catch (UnauthorizedAccessException)
        {
        }
        OpenFile();
    }
}
