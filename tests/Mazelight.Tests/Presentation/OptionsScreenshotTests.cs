/*
 * Starts the built game as a separate process with its options panel open, lets it run a few
 * frames and save a screenshot, then judges the run by its exit code, its output and the picture.
 * It needs an X display, and all its files go into a temporary folder.
 */
using System.Diagnostics;
using Mazelight.Tests.Engine;

namespace Mazelight.Tests.Presentation;

/// <summary>The real game draws the options panel in each script with a font that has its letters.</summary>
public class OptionsScreenshotTests
{
    [Theory]
    [InlineData("Ukranian")]
    [InlineData("Japanese")]
    [InlineData("Korean")]
    public async Task The_options_panel_is_drawn_with_a_font_holding_the_languages_letters(string language)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            // Under CI this assertion fails before the skip is reached, so a misconfigured CI run
            // can't pass by skipping; elsewhere the test is merely skipped.
            Assert.True(Environment.GetEnvironmentVariable("CI") == null, "CI must run the tests under xvfb-run: DISPLAY is not set.");
            Assert.Skip("DISPLAY is not set: run the tests under xvfb-run (scripts/test.sh does).");
        }
        var dir = Directory.CreateTempSubdirectory("mazelight-options-");
        try
        {
            var shot = Path.Combine(dir.FullName, "options.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "Mazelight.dll"), "--data", Path.Combine(dir.FullName, "data"),
                         "--options", "--language", language, "--screenshot", shot, "--frames", "10",
                     })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read from before the wait. If they were read only after it, a child
            // that filled one pipe would block and never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var output = await stdout + await stderr;

            // The exit code is checked first, with the captured output in the message, because the
            // later checks mean little if the game failed.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
            // The host says so when a font is missing or lacks the letters and it falls back to its own.
            Assert.DoesNotContain("the built-in font is used", output);
            Assert.DoesNotContain("will miss letters", output);
            var (width, height, distinct, _) = PngProbe.Inspect(shot);
            Assert.Equal((1280, 720), (width, height));
            // The size check alone would accept an empty frame, so the number of distinct colours
            // shows that something was drawn.
            Assert.True(distinct > 50, $"only {distinct} colours: the picture looks blank");
        }
        finally
        {
            // Runs after a failed assertion too, and removes the game's data folder along with the
            // screenshot.
            dir.Delete(true);
        }
    }
}
