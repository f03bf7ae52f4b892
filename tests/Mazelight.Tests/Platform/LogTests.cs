/*
 * Checks how the static Log hands lines to its sinks, and how the file sink formats lines and
 * rolls over. The sinks are shared by the whole process, so Dispose clears them after each test.
 */
using Mazelight.Engine;
using Mazelight.Platform;

namespace Mazelight.Tests.Platform;

public sealed class LogTests : IDisposable
{
    public void Dispose() => Log.ClearSinks();

    sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    [Fact]
    public void Lines_fan_out_to_every_sink_and_a_broken_sink_stops_none()
    {
        using var first = new CapturedLog();
        // The broken sink sits between two working ones, so the second capture shows that its
        // exception does not stop the sinks after it.
        Log.AddSink(new BrokenSink());
        using var second = new CapturedLog();

        Log.Debug("one");
        Log.Error("two", new InvalidOperationException("inner"));

        foreach (var sink in new[] { first, second })
        {
            Assert.Equal([LogLevel.Debug, LogLevel.Error], sink.Lines.Select(l => l.Level));
            Assert.Contains("inner", sink.Lines[1].Message, StringComparison.Ordinal);
        }

        Assert.True(Log.RemoveSink(first));
        Log.Warning("three");
        Assert.Equal(2, first.Lines.Count);
        Assert.Equal(3, second.Lines.Count);
    }

    [Fact]
    public void The_log_file_carries_time_and_level_and_rolls_over_to_one_backup()
    {
        using var temp = new TempFolder();
        var sink = new FileLogSink(temp.Path, maxBytes: 4000);
        using (sink)
        {
            // A line takes about 85 bytes: 36 of time and level, 48 of message and the line end. A
            // hundred make some 8500, more than two files of 4000, so the oldest lines must go.
            for (int i = 0; i < 100; i++)
                sink.Write(i % 2 == 0 ? LogLevel.Debug : LogLevel.Error, "line " + i.ToString("D3", null) + new string('.', 40));
        }

        var current = File.ReadAllLines(sink.Path);
        var backup = File.ReadAllLines(sink.BackupPath);
        Assert.True(new FileInfo(sink.Path).Length <= 4000);
        Assert.True(new FileInfo(sink.BackupPath).Length <= 4000);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (DEBUG|ERROR) line \d{3}\.+$", current[0]);
        // The newest lines are kept, in order, with nothing lost between the two files.
        var numbers = backup.Concat(current).Select(l => int.Parse(l.Split(' ')[3][..3], null)).ToArray();
        Assert.Equal(99, numbers[^1]);
        // The numbers must rise by one from the first kept line; a line lost or doubled at the
        // rollover would break the run.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.Empty(Directory.GetFiles(temp.Path, "mazelight.log.2"));
    }
}
