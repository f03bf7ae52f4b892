/*
 * Checks the game's command line at two depths. Launch runs Program.Start in process with string
 * writers in place of the console, so help and refusals are judged by exit code and by the text on
 * each stream. The test of a full command line calls GameCommandLine.Read instead and compares the
 * parsed values, without going through Program.Start.
 */
using System.Text.RegularExpressions;
using Mazelight.Core;
using Mazelight.Platform;
using Mazelight.Scenes.Match.EndScreen;

namespace Mazelight.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Both writers are new for each launch, so the text of one launch cannot leak into the checks
    /// of another.
    /// </summary>
    static (int Code, string Output, string Error) Launch(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Start(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Help_lists_every_option_on_one_line_of_its_own()
    {
        var (code, output, _) = Launch("--help");
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        // One line each even in an 80-column terminal, which would wrap a longer one.
        Assert.All(lines, l => Assert.True(l.TrimEnd().Length <= 80, $"too long for one line: {l}"));
        // The options come from the parser's own root command, not from a list kept here, so a
        // newly added option must get its help line without a change to this test.
        var options = GameCommandLine.Parse([]).RootCommandResult.Command.Options;
        // Guards the loop below, which would pass without checking anything if the collection were
        // empty.
        Assert.True(options.Count > 20);
        foreach (var option in options)
        {
            // The pattern allows short aliases before the name and wants " <" or white space after
            // it, so "--match" does not also match the line of "--match-script". Assert.Single
            // fails on a missing line as well as on a second one.
            var line = Assert.Single(lines, l => Regex.IsMatch(l, $@"^\s+(-\S+, )*{Regex.Escape(option.Name)}( <|\s)"));
            Assert.Contains(option.Description!, line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The expected message comes first because the params array takes the rest of the row, so rows
    /// can hold any number of arguments.
    /// </summary>
    [Theory]
    [InlineData("'--fullscreen'", "--fullscreen")]
    [InlineData("'stray'", "stray")]
    [InlineData("--frames needs a whole number of at least 1, not \"0\".", "--frames", "0")]
    [InlineData("--screenshot needs a file", "--screenshot", "--frames", "3")]
    [InlineData("--language needs one of: Russian,", "--language", "Klingon")]
    [InlineData("--end-screen go with --match or --level.", "--end-screen", "win")]
    [InlineData("--end-level and --end-score go with --end-screen.", "--match", "easy", "--end-score", "5")]
    [InlineData("--match-script: \"jump\" is not a command", "--match", "easy", "--match-script", "ok; jump")]
    [InlineData("--camera-height needs a height from 1 to 500 or \"all\", not \"0\".", "--match", "easy", "--camera-height", "0")]
    [InlineData("'--data'", "--data", "a", "--data", "b")]
    [InlineData("--check-journal replays without a window;", "--check-journal", "m.journal", "--match", "easy")]
    [InlineData("--journal-cards goes with --check-journal.", "--journal-cards", "settings.jsonc")]
    [InlineData("--size needs a window size from 320x240 to 7680x4320, as in --size 960x540, not \"100x100\".", "--size", "100x100")]
    public void A_wrong_command_line_is_refused_with_exit_code_2_naming_what_is_wrong(string message, params string[] args)
    {
        var (code, output, error) = Launch(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_value_of_a_full_command_line_is_read()
    {
        // Mixes the forms a value can take: "--data=/d" is joined by an equals sign, the others
        // follow as separate arguments, and "-30" must be read as a number in spite of its leading
        // minus.
        var a = GameCommandLine.Read(["--match", "hard", "--board-size", "12", "--camera-height", "all", "--board-preview",
            "--end-screen", "lose", "--end-level", "4", "--end-score", "-30", "--match-script", "ok; wait 1", "--screenshot", "s.png",
            "--frames", "5", "--size", "960x540", "--language", "Japanese", "--data=/d", "--dev"]);
        Assert.Equal(new LaunchOptions(true, "/d"), a.Launch);
        Assert.Equal(("s.png", 5, 960, 540, "Japanese", (string?)null, false), (a.Screenshot, a.Frames, a.Width, a.Height, a.Language, a.Scene, a.Options));
        var m = a.Match!;
        // "--camera-height all" gives no height but sets WholeBoard, while a number such as 2.5
        // below ends up in CameraHeight. LevelId stays null because the match was chosen by
        // difficulty.
        Assert.Equal((GameController.GameMode.Hard, 12, (float?)null, true, true, (int?)null, "ok; wait 1"),
            (m.Mode, m.BoardSize!.Value, m.CameraHeight, m.WholeBoard, m.Preview, m.LevelId, m.Script));
        Assert.Equal(new EndScreenPreview.Request(false, 4, -30), m.EndScreen);

        var plain = GameCommandLine.Read([]);
        Assert.Equal((null, GameCommandLine.DefaultFrames, 1280, 720, false),
            (plain.Match, plain.Frames, plain.Width, plain.Height, plain.Launch.IsDevelopmentBuild));
        Assert.Equal(2.5f, GameCommandLine.Read(["--level", "0", "--camera-height", "2.5"]).Match!.CameraHeight);
        var check = GameCommandLine.Read(["--check-journal", "-", "--journal-cards", "c.jsonc"]);
        Assert.Equal(("-", "c.jsonc"), (check.CheckJournal, check.JournalCards));
    }
}
