using System.Diagnostics;
using System.Text;
using Mazelight.Leaderboard;

namespace Mazelight.Online;

/// <summary>How to start this game's own executable: the program and the arguments before its options.</summary>
public sealed record GameExecutable(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>
    /// The executable the running game was started from, set at start-up; none where the game is hosted by
    /// something else (a test runner), and then the local leaderboard replays nothing.
    /// </summary>
    public static GameExecutable? Current { get; set; }
}

/// <summary>
/// Replays a journal in a child process of the game's own executable (its "--check-journal" mode). The game's
/// objects live one per process, so a replay beside the player's live match must not share the process.
/// </summary>
public sealed class ChildProcessReplayer : IMatchReplayer
{
    /// <summary>What the check mode prints before the end line the replay gives.</summary>
    public const string EndPrefix = "replayed: ";

    /// <summary>The check mode's exit code for a journal the rules refuse.</summary>
    public const int RefusedExitCode = 4;

    readonly GameExecutable executable;
    readonly string? cards;

    /// <param name="cards">The settings file whose level cards the child replays with; the game's own when none.</param>
    public ChildProcessReplayer(GameExecutable executable, string? cards = null)
    {
        ArgumentNullException.ThrowIfNull(executable);
        this.executable = executable;
        this.cards = string.IsNullOrEmpty(cards) ? null : Path.GetFullPath(cards);
    }

    /// <summary>How long a replay may take before the child is stopped and the check counts as not done.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    public JournalEnd Replay(MatchJournal journal, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(journal);
        var start = new ProcessStartInfo(executable.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // No console flashes up beside the game's window.
            CreateNoWindow = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in executable.Arguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--check-journal");
        start.ArgumentList.Add("-");
        if (cards != null)
        {
            start.ArgumentList.Add("--journal-cards");
            start.ArgumentList.Add(cards);
        }

        using var child = StartChild(start);
        var output = child.StandardOutput.ReadToEndAsync(cancellationToken);
        var errors = child.StandardError.ReadToEndAsync(cancellationToken);
        try
        {
            child.StandardInput.Write(journal.ToString());
            child.StandardInput.Close();
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            deadline.CancelAfter(Timeout);
            child.WaitForExitAsync(deadline.Token).GetAwaiter().GetResult();
            Task.WaitAll([output, errors], cancellationToken);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or AggregateException)
        {
            Stop(child);
            cancellationToken.ThrowIfCancellationRequested();
            throw Unavailable($"the replay did not finish within {Timeout.TotalSeconds:0} s", e);
        }

        if (child.ExitCode == RefusedExitCode) throw new JournalException(LastLine(errors.Result).Replace("mazelight: ", "", StringComparison.Ordinal));
        if (child.ExitCode != 0) throw Unavailable($"the replay stopped with exit code {child.ExitCode}: {LastLine(errors.Result)}");
        var line = output.Result.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(EndPrefix, StringComparison.Ordinal));
        return line != null && MatchJournal.ReadEndLine(line[EndPrefix.Length..]) is { } end
            ? end
            : throw Unavailable($"the replay printed no end line: {LastLine(output.Result)}");
    }

    static Process StartChild(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw Unavailable($"\"{start.FileName}\" did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw Unavailable($"\"{start.FileName}\" cannot be started: {e.Message}", e);
        }
    }

    static void Stop(Process child)
    {
        try
        {
            child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
    }

    static string LastLine(string text) =>
        text.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0) ?? "(nothing)";

    // A check that could not run says nothing about the journal: the score waits and is sent again later.
    static LeaderboardException Unavailable(string why, Exception? inner = null) =>
        new(LeaderboardErrorCode.Unavailable, "the local replay of the journal: " + why, inner);
}
