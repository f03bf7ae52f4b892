using System.Diagnostics;
using System.Globalization;

namespace Mazelight.Tests.Platform;

/// <summary>
/// Runs the grant writer, a child process that pays results through the game's own code, and kills it at a
/// chosen moment. Its modes come in families ("run", "states", "state", each with an optional prefix such as
/// "daily-"); see tests/Mazelight.GrantWriter/Program.cs.
/// </summary>
static class GrantWriterProcess
{
    public const string Writer = "Mazelight.GrantWriter";

    /// <summary>Splits a state line into its "key=value" fields.</summary>
    public static Dictionary<string, string> Fields(string state) =>
        state.Split(';').Select(f => f.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    public static string Single(IReadOnlyList<string> states) =>
        states.Count == 1 ? states[0] : throw new InvalidOperationException($"expected one state, got {states.Count}");

    /// <summary>Runs a writer mode to its end; its state lines, without the "s N " and the " .".</summary>
    public static List<string> Lines(string writer, params string[] arguments)
    {
        using var process = Start(writer, arguments);
        var lines = new List<string>();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            if (parts.Length == 4 && parts[0] == "s" && parts[3] == ".") lines.Add(parts[2]);
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{Writer} {string.Join(' ', arguments)} failed: " + process.StandardError.ReadToEnd());
        return lines;
    }

    /// <summary>
    /// Kills a "run" of a writer mode family (prefix "", "daily-" or "buy-") at random moments in fresh
    /// folders, reads each killed store back, and replays the steps in one more folder without a kill.
    /// </summary>
    /// <returns>The step each killed run last reported with the store it left, and the replay's states (0 = none yet).</returns>
    public static (List<(int Reported, string State)> Killed, List<string> States) KillAtRandomAndReplay(
        string writer, string prefix, int runs, string step, ITestOutputHelper output, int maxKillMs = 40)
    {
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var killed = new List<(int Reported, string State)>();
        for (var run = 0; run < runs; run++)
        {
            using var folder = new TempFolder();
            // Timed from the store being open, so that some kills land in the very first step.
            var killAfterMs = random.Next(0, maxKillMs);
            var reported = RunAndKill(writer, prefix + "run", folder.Path, killAfterMs);
            killed.Add((reported, Single(Lines(writer, prefix + "state", folder.Path))));
            output.WriteLine($"run {run}: killed {killAfterMs} ms in, after {step} {reported}");
        }
        using var replay = new TempFolder();
        var states = Lines(writer, prefix + "states", replay.Path, (killed.Max(k => k.Reported) + 1).ToString(CultureInfo.InvariantCulture));
        return (killed, states);
    }

    /// <summary>Starts <paramref name="mode"/> ("run", "daily-run" or "buy-run") and kills it some milliseconds after its store is open.</summary>
    /// <returns>The last step reported as landed (0 for none): a result, a day, or with "buy-run" a purchase.</returns>
    public static int RunAndKill(string writer, string mode, string folder, int killAfterMs)
    {
        using var process = Start(writer, mode, folder);
        var errors = process.StandardError.ReadToEndAsync();
        var reported = 0;
        Thread? killer = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // A line cut short by the kill lacks the closing " ." and claims nothing.
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] == "g" && parts[2] == "." && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var n))
                reported = n;
            if (killer == null && line == "r .")
            {
                killer = new Thread(() =>
                {
                    Thread.Sleep(killAfterMs);
                    process.Kill();
                });
                killer.Start();
            }
        }
        process.WaitForExit();
        killer?.Join();
        Assert.True(killer != null && process.ExitCode != 0, $"{Writer} ended by itself: " + errors.Result);
        return reported;
    }

    static Process Start(string writer, params string[] arguments) => ChildProcesses.Start(writer, arguments);

    /// <summary>The writer built beside this project, of the same configuration and framework.</summary>
    public static string Find() => ChildProcesses.Find(Writer);
}
