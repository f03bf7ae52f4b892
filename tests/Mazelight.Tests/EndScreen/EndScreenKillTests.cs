using System.Diagnostics;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Menus;
using Mazelight.Tests.Platform;
using Xunit.Abstractions;

namespace Mazelight.Tests.EndScreen;

/// <summary>
/// Kills a process in the middle of paying and recording match results, many times, and checks that the
/// store is always exactly as it was before a result or as it is after it: never a bonus key without its
/// coins, never the first win's coins without "CompleteTutorial", never a level-up without its reward.
/// </summary>
public sealed class EndScreenKillTests(ITestOutputHelper output)
{
    const int Runs = 16;
    const string Writer = "Mazelight.GrantWriter";

    [Fact]
    public void A_kill_mid_grant_leaves_the_store_just_before_or_just_after_a_result()
    {
        var writer = FindWriter();
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var killed = new List<(int Reported, string State)>();
        for (var run = 0; run < Runs; run++)
        {
            using var folder = new TempFolder();
            // Timed from the store being open, so that some kills land in the very first result, the tutorial's.
            var killAfterMs = random.Next(0, 40);
            var reported = RunAndKill(writer, folder.Path, killAfterMs);
            var state = Single(Lines(writer, "state", folder.Path));
            output.WriteLine($"run {run}: killed {killAfterMs} ms in, after result {reported}");
            killed.Add((reported, state));
        }

        using var replay = new TempFolder();
        var states = Lines(writer, "states", replay.Path, (killed.Max(k => k.Reported) + 1).ToString(CultureInfo.InvariantCulture));
        foreach (var (reported, state) in killed)
        {
            var fields = Fields(state);
            var coins = SplitSum.Sum(fields[GameController.CoinsCountKey] is "-" ? "0" : fields[GameController.CoinsCountKey]);
            Assert.True(fields[EndScreenRewards.CompleteTutorialKey] == "-" ? coins == 0 : coins >= EndScreenRewards.FirstWinCoins,
                $"after result {reported}: coins {coins} with \"CompleteTutorial\" {fields[EndScreenRewards.CompleteTutorialKey]}");
            for (var level = 1; level < 5; level++)
            {
                var keys = new[] { EndScreenRewards.StarsKey(level), EndScreenRewards.SecondStarBonusKey(level), EndScreenRewards.ThirdStarBonusKey(level) };
                Assert.True(keys.All(k => fields[k] == "-") || keys.All(k => fields[k] != "-"), $"after result {reported}: level {level} is half recorded");
            }
            Assert.True(state == states[reported] || state == states[reported + 1],
                $"after result {reported} the store is neither before nor after the next one:\n{state}\nbefore: {states[reported]}\nafter:  {states[reported + 1]}");
        }
        output.WriteLine($"{killed.Count(k => k.State != states[k.Reported])} of {Runs} kills left the result under way recorded");
    }

    static Dictionary<string, string> Fields(string state) =>
        state.Split(';').Select(f => f.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    internal static string Single(IReadOnlyList<string> states) =>
        states.Count == 1 ? states[0] : throw new InvalidOperationException($"expected one state, got {states.Count}");

    /// <summary>Runs a writer mode to its end; its state lines, without the "s N " and the " .".</summary>
    internal static List<string> Lines(string writer, params string[] arguments)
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

    /// <returns>The last step reported as landed (0 for none): a result, or with "buy-run" a purchase.</returns>
    internal static int RunAndKill(string writer, string folder, int killAfterMs, string mode = "run")
    {
        var step = mode == "run" ? "g" : "b";
        using var process = Start(writer, mode, folder);
        var errors = process.StandardError.ReadToEndAsync();
        var reported = 0;
        Thread? killer = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // A line cut short by the kill lacks the closing " ." and claims nothing.
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] == step && parts[2] == "." && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var n))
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

    static Process Start(string writer, params string[] arguments)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {Writer}");
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The writer built beside this project, of the same configuration and framework.</summary>
    internal static string FindWriter()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            var exact = Path.Combine(dir.FullName, "tests", Writer, "bin", configuration, framework, Writer + ".dll");
            if (File.Exists(exact)) return exact;
        }
        throw new FileNotFoundException($"{Writer}.dll was not found near \"{AppContext.BaseDirectory}\"; build tests/{Writer}.");
    }
}
