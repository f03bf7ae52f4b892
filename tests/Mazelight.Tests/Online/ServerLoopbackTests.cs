/*
 * Runs the built leaderboard server as a child process and plays the game's own online code
 * against it over loopback. ServerProcess finds or builds the server, starts it on a free port and
 * reads the address from its log. The test then logs in, publishes scores through a headless host
 * and reads the row on screen, with Settle stepping the host until the calls are done. Prefs and
 * TextService are global to the process, so the test swaps them in before the scene loads and puts
 * them back at the end.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Menus;
using Mazelight.Online;
using Mazelight.Platform;
using Mazelight.Platform.Http;
using Mazelight.Platform.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Online;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Online;

public sealed partial class ServerLoopbackTests
{
    /// <summary>
    /// Sends 1271 first and then 1270 for level 1, which shows that the ceiling itself still counts
    /// as allowed. Disposal runs in reverse order, so the log, store and server are closed before
    /// the folder that holds their files.
    /// </summary>
    [Fact]
    public async Task Over_the_real_server_a_score_at_its_level_ceiling_is_listed_and_one_above_is_refused()
    {
        using var folder = new TempFolder();
        var cards = folder.File("settings.jsonc");
        File.WriteAllText(cards, OnlineRig.LevelCards);
        await using var server = await ServerProcess.StartAsync(
            $"--Storage:Path={folder.File("server.db")}", $"--Scores:LevelSettingsPath={cards}", "--Scores:DefaultCeiling=none");

        using var store = SqliteKeyValueStore.Open(folder.File("player"));
        Prefs.Use(store);
        using var log = new CapturedLog();
        var textsBefore = TextService.Instance;
        TextService.Instance = new TextService(TextTable.Load(TextTable.DefaultPath), () => "English");
        try
        {
            var world = new World();
            var host = new HeadlessHost(world);
            world.RegisterScene(SceneNames.FirstScene, _ => LeaderboardPanel.Build(UiFactory.ScreenCanvas("Canvas")));
            world.LoadSceneNow(SceneNames.FirstScene);
            // The name must be stored before the login object is built, as the row checked below
            // shows it.
            store.SetString(PlayFabLogin.NickNameKey, "Aria");
            var settings = LeaderboardSettings.Resolve(SettingsFile.Empty, folder.Path,
                name => name == LeaderboardSettings.UrlEnvironmentVariable ? server.Address : null);
            var login = OnlineObjects.Build(world, LeaderboardConnection.Open(settings))!;
            Settle(host, login);
            Assert.True(login.isLoggedIn);

            login.PublishScore("Level 1 Leaderboard", OnlineRig.LevelOneCeiling + 1);
            Settle(host, login);
            // The refusal reaches the player's side as an error in the log, with the server's text
            // naming the level and its limit.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("above the ceiling of level 1 (1270)", StringComparison.Ordinal));

            login.PublishScore("Level 1 Leaderboard", OnlineRig.LevelOneCeiling);
            Settle(host, login);
            // Lets game time pass, then settles again, so that calls begun meanwhile are finished
            // before the row is read.
            host.Run(1.1f);
            Settle(host, login);
            var row = LeaderboardManager.Instance!.leaderboardEntry[0].GetComponent<LeaderboardEntry>()!;
            Assert.Equal(("1", "Aria (You)", "1270"), (row.rankText!.Value, row.nameText!.Value, row.scoreText!.Value));
            // The record of what was published holds the accepted 1270, not the refused 1271.
            Assert.Equal(OnlineRig.LevelOneCeiling, Prefs.GetInt(PublishedScores.PublishedKey(1)));
            Assert.Contains("Score ceilings of 2 levels", server.Output, StringComparison.Ordinal);
            // Done while the store and texts are still in place, since the finally block takes
            // them away.
            login.Owner.World.Destroy(login.Owner);
            host.Step();
        }
        finally
        {
            TextService.Instance = textsBefore;
            Prefs.Use(null);
        }
    }

    /// <summary>
    /// Steps first, so that calls begun by that step are counted. Waiting for running calls is not
    /// enough: a finished call can still be pending until a later step handles it, so the loop goes
    /// round again. A wait that runs out only leads to the next step; the exception comes after
    /// 1000 rounds.
    /// </summary>
    static void Settle(HeadlessHost host, PlayFabLogin login)
    {
        for (var i = 0; i < 1000; i++)
        {
            host.Step();
            if (!login.HasPendingCalls) return;
            SpinWait.SpinUntil(() => !login.HasRunningCalls, TimeSpan.FromSeconds(15));
        }
        throw new TimeoutException("The leaderboard calls did not settle.");
    }

    /// <summary>The built server program on 127.0.0.1 with a free port, stopped (by its own id) when disposed.</summary>
    sealed partial class ServerProcess : IAsyncDisposable
    {
        readonly Process process;
        /// <summary>
        /// Written by the callbacks of both output streams while the test may read it, so each use
        /// takes the lock.
        /// </summary>
        readonly System.Text.StringBuilder output = new();

        ServerProcess(Process process) => this.process = process;

        public string Address { get; private set; } = "";

        public string Output
        {
            get
            {
                lock (output) return output.ToString();
            }
        }

        /// <summary>
        /// Returns only once the server has logged its address, so callers can connect at once. If
        /// the start fails, the process is disposed of and its output goes into the exception.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(params string[] args)
        {
            var dll = await ServerDllAsync();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(dll);
            // Port 0 lets the system pick a free port, so the real one is known only from the log
            // line matched below.
            start.ArgumentList.Add("--urls=http://127.0.0.1:0");
            foreach (var a in args) start.ArgumentList.Add(a);
            var server = new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"));
            // Without this option the waiting code could run inside the output callback that sets
            // the result and hold up further reading.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            void Line(string? line)
            {
                // Null marks the end of a stream, not an empty line.
                if (line == null) return;
                lock (server.output) server.output.AppendLine(line);
                if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
            }
            // Handlers are attached before reading begins so no line is lost. Both streams must be
            // drained, or a full pipe would block the server.
            server.process.OutputDataReceived += (_, e) => Line(e.Data);
            server.process.ErrorDataReceived += (_, e) => Line(e.Data);
            server.process.BeginOutputReadLine();
            server.process.BeginErrorReadLine();
            // Whichever comes first decides: the address, an early exit or 60 seconds. Watching
            // for the exit makes a crash at start fail at once.
            var first = await Task.WhenAny(listening.Task, server.process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            if (first != listening.Task)
            {
                await server.DisposeAsync();
                throw new InvalidOperationException("The server did not start:\n" + server.Output);
            }
            server.Address = listening.Task.Result;
            return server;
        }

        // Built with the solution; built here when this project's tests run on their own.
        static async Task<string> ServerDllAsync()
        {
            // The trailing separator must go, or GetDirectoryName would strip only that. From
            // bin/Release/net10.0 the next line then takes "Release".
            var bin = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var configuration = Path.GetFileName(Path.GetDirectoryName(bin))!;
            var root = new DirectoryInfo(bin);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Mazelight.slnx"))) root = root.Parent;
            Assert.NotNull(root);
            var project = Path.Combine(root.FullName, "server", "Mazelight.Server");
            var dll = Path.Combine(project, "bin", configuration, "net10.0", "Mazelight.Server.dll");
            // A build that is already there is used as it stands; only a missing one is built
            // below.
            if (File.Exists(dll)) return dll;
            var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", configuration, "-nologo", "-v", "quiet"])
            {
                RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            // Reading starts before the wait, so a long build log cannot fill the pipe and stall
            // the build.
            var log = build.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3))) await build.WaitForExitAsync(limit.Token);
            Assert.True(build.ExitCode == 0 && File.Exists(dll), "The server did not build:\n" + await log);
            return dll;
        }

        /// <summary>
        /// Also called when a start fails, so the process may already be gone. Waiting after the
        /// kill lets the server release its database before the test's folder is disposed of.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                await process.WaitForExitAsync(limit.Token);
            }
            process.Dispose();
        }

        [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
        private static partial Regex Listening();
    }
}
