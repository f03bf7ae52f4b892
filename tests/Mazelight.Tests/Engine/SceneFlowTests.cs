/*
 * Covers the way from the loader scene into a first match without a window, and a real start of
 * the game with one. SceneFlowTests points the static Prefs and Analytics at a temporary folder,
 * then drives the scenes by running the host for set times and clicking the menu's button.
 * ScreenshotTests starts the built game as a separate process and judges it by its exit code, its
 * picture and its log.
 */
using System.Diagnostics;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Menus;
using Mazelight.Scenes;

namespace Mazelight.Tests.Engine;

public sealed class SceneFlowTests : IDisposable
{
    readonly Mazelight.Tests.Platform.TempFolder folder = new();
    readonly Mazelight.Platform.SqliteKeyValueStore store;

    public SceneFlowTests()
    {
        // The store must be in use before the scenes are registered and loaded, so that the game
        // starts with a new player's empty preferences.
        store = Mazelight.Platform.SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        Mazelight.Platform.Analytics.Use(new Mazelight.Platform.JsonLinesAnalytics(folder.Path));
    }

    [Fact]
    public void Loader_then_main_menu_then_play_leads_through_the_loading_scene_into_a_match()
    {
        var world = new World();
        GameScenes.Register(world);
        var host = new HeadlessHost(world);
        world.LoadSceneNow(SceneNames.Loader);
        // The two runs bracket the loader's stay: still there at 0.95 s, gone by 1.05 s.
        host.Run(0.95f);
        Assert.Equal(SceneNames.Loader, world.ActiveScene!.Name);
        host.Run(0.1f);
        Assert.Equal(SceneNames.MainMenu, world.ActiveScene!.Name);
        Assert.Null(world.Find("Loader"));

        var game = Mazelight.Core.GameController.Instance!;
        // A class other than the Warrior is chosen so that the check below proves the tutorial
        // match overrides the choice.
        game.currentPlayerClass = Mazelight.Core.GameController.PlayerClass.Thief;
        var energy = game.EnergyCharge;
        var play = world.Find("PlayButton")!.GetComponent<Button>()!;
        play.Click();
        // The second click comes before the load is carried out; it must neither queue another
        // load nor charge energy again.
        play.Click();
        host.Step();
        Assert.Equal(SceneNames.PresceneLoader, world.ActiveScene!.Name);
        Assert.False(world.HasPendingLoad);
        host.Run(1.1f);
        Assert.Equal(SceneNames.FirstScene, world.ActiveScene!.Name);

        // A new player's first match is the tutorial card's, with the Warrior, paid once.
        var tutorial = game.TutorialLevel;
        Assert.Equal((0, tutorial.TileCount, Mazelight.Core.GameController.PlayerClass.Warrior),
            (game.currentModeLevelID, game.currentModeTileCount, game.currentPlayerClass));
        Assert.Equal(energy - tutorial.EnergyCost, game.EnergyCharge);
        // Assert.Single also fails on two matching lines, so a match started twice would show
        // here.
        var start = Assert.Single(File.ReadAllLines(Path.Combine(folder.Path, "analytics.jsonl")), l => l.Contains("level_start"));
        Assert.Contains("\"LevelName\":\"Tutorial\"", start);
        Assert.Contains("\"character\":\"Warrior\"", start);
    }

    public void Dispose()
    {
        // Taken down in the reverse order of use: Prefs lets go of the store before it is closed,
        // and the store is closed before its folder goes.
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }
}

/// <summary>Runs the real game in a window under the X virtual frame buffer and looks at what it drew.</summary>
public class ScreenshotTests
{
    [Fact]
    public async Task Loader_screenshot_is_drawn_and_not_blank_and_the_first_start_logs_no_error()
    {
        // Without a display the test fails where CI is set and is skipped elsewhere, so a
        // misconfigured CI run can't pass unnoticed. Assert.Skip throws, so nothing after it runs.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") == null, "CI must run the tests under xvfb-run: DISPLAY is not set.");
            Assert.Skip("DISPLAY is not set: run the tests under xvfb-run (scripts/test.sh does).");
        }
        var dir = Directory.CreateTempSubdirectory("mazelight-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "loader.png");
            var game = Path.Combine(AppContext.BaseDirectory, "Mazelight.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The data folder lies inside the new temporary one and doesn't exist yet, which makes
            // this a first start.
            foreach (var a in new[] { game, "--data", Path.Combine(dir.FullName, "data"), "--screenshot", shot, "--frames", "20" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both reads begin before the wait: a child that fills a redirected pipe nobody reads
            // would block and not exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            // A game that hangs makes the wait throw after 60 seconds instead of stalling the test
            // run.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stdout} {await stderr}");
            Assert.True(File.Exists(shot));

            var (width, height, distinct, bright) = PngProbe.Inspect(shot);
            Assert.Equal((1280, 720), (width, height));
            Assert.True(distinct > 50, $"only {distinct} colours: the picture looks blank");
            Assert.True(bright > 100, "the gold title should be there");

            // A plain first start has nothing to complain about.
            var log = await File.ReadAllTextAsync(Path.Combine(dir.FullName, "data", "mazelight.log"));
            Assert.DoesNotContain(" ERROR ", log, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
