/*
 * Turns the game's command line into one GameArguments value, or into errors that name the option
 * at fault. Each option is a static field made by Flag or Valued, and the function handed to
 * Valued checks that option's value by itself. Build gathers the fields into one root command and
 * adds the rules that span several options. Parse runs the arguments through that command and
 * keeps any errors in its result. Read then throws on the first error, or else fills in defaults
 * and builds a MatchLaunch when a match or a level was asked for.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Match;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight;

/// <summary>What the command line asked for, every value checked.</summary>
public sealed record GameArguments(
    LaunchOptions Launch,
    MatchLaunch? Match,
    string? Screenshot,
    int Frames,
    int Width,
    int Height,
    string? Scene,
    bool Options,
    bool Levels,
    string? Shop,
    string? Language,
    string? ExportSounds,
    bool BenchFps = false,
    string? Replay = null,
    string? CheckJournal = null,
    string? JournalCards = null);

/// <summary>
/// The one parser of the game's options: each option with its one-line help and the check of its value.
/// An unknown option, a value that does not fit, or options that do not go together are refused with a
/// message that names the option.
/// </summary>
public static class GameCommandLine
{
    /// <summary>
    /// These defaults appear both in the help texts and in Read, so changing one here keeps the two
    /// in step.
    /// </summary>
    public const int DefaultFrames = 90;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static readonly Option<bool> dev = Flag("--dev", "Development build (test ads, free video rewards)");
    static readonly Option<string?> data = Valued<string?>("--data", "DIR", "Where progress is kept (also MAZELIGHT_DATA)",
        "a folder, as in --data /path/to/folder", t => t);

    /// <summary>
    /// The names are matched case-sensitively, so "Easy" is refused. The type is nullable because
    /// null has two uses: from this function it means the value does not fit, and in Read it means
    /// the option was not given.
    /// </summary>
    static readonly Option<GameController.GameMode?> match = Valued<GameController.GameMode?>("--match", "easy|medium|hard",
        "Start straight in a match of that difficulty", "easy, medium or hard", t => t switch
        {
            "easy" => GameController.GameMode.Easy,
            "medium" => GameController.GameMode.Medium,
            "hard" => GameController.GameMode.Hard,
            _ => null,
        });
    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or a space is refused and the level can't be
    /// negative. Zero is a real level here, which is why "not given" has to be null rather than 0.
    /// </summary>
    static readonly Option<int?> level = Valued("--level", "N", "Start straight in level N (0: the tutorial)",
        "a level number", t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : (int?)null);
    static readonly Option<int?> boardSize = Valued("--board-size", "N", "With a match: a board of N x N cells",
        $"a side from {GameSettingsFile.MinBoardSize} to {GameSettingsFile.MaxBoardSize}",
        t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) &&
             n is >= GameSettingsFile.MinBoardSize and <= GameSettingsFile.MaxBoardSize ? n : (int?)null);
    /// <summary>
    /// Only the text is checked and kept, because "all" has no number; Read parses it again with
    /// the same style and culture, so that second parse can't fail. The Float style also takes
    /// forms such as "1e2", which is 100 and in range. "NaN" may parse, but it fails the range
    /// pattern.
    /// </summary>
    static readonly Option<string?> cameraHeight = Valued<string?>("--camera-height", "H|all",
        "With a match: camera height, or all of the board", "a height from 1 to 500 or \"all\"",
        t => t == "all" || float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 1f and <= 500f ? t : null);
    static readonly Option<bool> boardPreview = Flag("--board-preview", "With a match: one of everything on the board");
    static readonly Option<bool> benchFps = Flag("--bench-fps", "Run uncapped, log the frames per second");
    static readonly Option<bool> autoStart = Flag("--auto-start", "With a match: the heroes take home cells");
    /// <summary>
    /// The script is parsed here only to refuse a bad one early; the parsed form is dropped and the
    /// text itself is passed on.
    /// </summary>
    static readonly Option<string?> matchScript = Valued<string?>(MatchScript.Option, "SCRIPT",
        "With a match: moves to play, as \"tap 2 1; wait 1\"", "a script of moves",
        t => MatchScript.Parse(t) is not null ? t : null);
    static readonly Option<string?> endScreen = Valued<string?>(EndScreenPreview.Option, "win|lose",
        "With a match: open the end screen, paid for real", "win or lose",
        t => t is "win" or "lose" ? t : null);
    /// <summary>
    /// A leading sign is let through the number parse and negatives are then refused by the n &gt;=
    /// 0 test, so "+3" gives 3 and "-3" gets the error message.
    /// </summary>
    static readonly Option<int?> endLevel = Valued(EndScreenPreview.LevelOption, "N", "With --end-screen: the level id it counts as",
        "a whole number of at least 0", t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : (int?)null);
    /// <summary>
    /// Negative scores are allowed: "-5" has a single dash, so it passes the "--" test in Valued
    /// and is read as a number.
    /// </summary>
    static readonly Option<int?> endScore = Valued(EndScreenPreview.ScoreOption, "S", "With --end-screen: the match's score",
        "a whole number", t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : (int?)null);

    static readonly Option<string?> scene = Valued<string?>("--scene", "NAME", "Start in that scene instead of the loader",
        "a scene name, as in --scene MainMenu", t => t);
    static readonly Option<bool> options = Flag("--options", "Open the main menu's options panel");
    static readonly Option<bool> levels = Flag("--levels", "Open the main menu's level list");
    /// <summary>
    /// The refusal message and the check use the same array, so a tab added there is accepted and
    /// listed with no change here. The comparison is case-sensitive.
    /// </summary>
    static readonly Option<string?> shop = Valued<string?>("--shop", "TAB", "Open the shop on a tab, or the heroes panel",
        "one of: " + string.Join(", ", MainMenuScene.ShopTabs), t => Array.IndexOf(MainMenuScene.ShopTabs, t) >= 0 ? t : null);
    /// <summary>
    /// The check asks Languages.IndexOf, while the names shown in the refusal come from
    /// TextTable.ServiceLanguages, so a new language has to be known to both.
    /// </summary>
    static readonly Option<string?> language = Valued<string?>("--language", "NAME",
        "Switch the text language (kept as if chosen)",
        "one of: " + string.Join(", ", TextTable.ServiceLanguages), t => Languages.IndexOf(t) >= 0 ? t : null);
    static readonly Option<string?> screenshot = Valued<string?>("--screenshot", "FILE", "Draw --frames frames, save the last as PNG, exit",
        "a file, as in --screenshot shot.png", t => t);
    static readonly Option<int?> frames = Valued("--frames", "N", $"Frames drawn before the screenshot (default {DefaultFrames})",
        "a whole number of at least 1", t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : (int?)null);
    /// <summary>
    /// Width and height travel as one nullable pair, so Read takes both from the option or both
    /// from the defaults.
    /// </summary>
    static readonly Option<(int Width, int Height)?> size = Valued<(int Width, int Height)?>("--size", "WxH",
        $"Screenshot window size (default {DefaultWidth}x{DefaultHeight})", "a window size from 320x240 to 7680x4320, as in --size 960x540",
        WindowSize);
    static readonly Option<string?> replay = Valued<string?>("--replay", "FILE", "Watch a saved match (space: pause, right: step)",
        "a saved match's file, as in --replay match.journal", t => t);
    /// <summary>
    /// A lone "-" gets past the test in Valued, which refuses only values that start with two
    /// dashes.
    /// </summary>
    static readonly Option<string?> checkJournal = Valued<string?>("--check-journal", "FILE|-",
        "Replay a saved match headless, print its end", "a saved match's file, or - for standard input", t => t);
    static readonly Option<string?> journalCards = Valued<string?>("--journal-cards", "FILE",
        "With --check-journal: the level cards to use", "a settings file, as in --journal-cards settings.jsonc", t => t);
    static readonly Option<string?> exportSounds = Valued<string?>("--export-sounds", "DIR", "Write every sound to WAV files in DIR and exit",
        "a folder, as in --export-sounds sounds/", t => t);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below every
    /// option: an option declared further down would still be null when Build adds it to the
    /// command.
    /// </summary>
    static readonly RootCommand root = Build();

    // Response files ("@file") are not a way to start the game.
    static readonly ParserConfiguration configuration = new() { ResponseFileTokenReplacer = null };

    static RootCommand Build()
    {
        var command = new RootCommand("Mazelight, a turn-based 3D maze game.")
        {
            dev, data, match, level, boardSize, cameraHeight, boardPreview, benchFps, autoStart, matchScript, endScreen, endLevel, endScore,
            scene, options, levels, shop, language, screenshot, frames, size, exportSounds, replay, checkJournal, journalCards,
        };
        // These rules need the whole command line, so they can't live in the options' own checks.
        // Each broken rule adds its own error, and several can be reported for one parse.
        command.Validators.Add(r =>
        {
            // Asks whether the option is present, not what its value is.
            bool Given(Option o) => r.GetResult(o) != null;
            var aMatch = Given(match) || Given(level);
            if (Given(match) && Given(level)) r.AddError("--match and --level are two ways to start a match; give one.");
            if (Given(replay) && (aMatch || Given(scene)))
                r.AddError("--replay starts the saved match itself; give it without --match, --level or --scene.");
            if (Given(checkJournal) && (aMatch || Given(scene) || Given(replay) || Given(screenshot)))
                r.AddError("--check-journal replays without a window; give it without --match, --level, --scene, --replay or --screenshot.");
            if (Given(journalCards) && !Given(checkJournal)) r.AddError("--journal-cards goes with --check-journal.");
            // --bench-fps is left out of this rule on purpose of its use: Read hands it to
            // GameArguments as well as to the match, so it also counts without one.
            if (!aMatch && (Given(boardSize) || Given(cameraHeight) || Given(boardPreview) || Given(autoStart)))
                r.AddError("--board-size, --camera-height, --board-preview and --auto-start go with --match or --level.");
            if (!aMatch && (Given(matchScript) || Given(endScreen)))
                r.AddError($"{MatchScript.Option} and {EndScreenPreview.Option} go with --match or --level.");
            if (!Given(endScreen) && (Given(endLevel) || Given(endScore)))
                r.AddError($"{EndScreenPreview.LevelOption} and {EndScreenPreview.ScoreOption} go with {EndScreenPreview.Option}.");
        });
        return command;
    }

    /// <summary>Parses without acting: errors, or the help and version requests, are in the result.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => root.Parse(args, configuration);

    /// <summary>The values of a parse that has no errors.</summary>
    /// <exception cref="ArgumentException">The parse has errors; the message is the first.</exception>
    public static GameArguments Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Only errors are looked at, so a caller of Parse has to handle a help or version request
        // before coming here.
        if (result.Errors.Count > 0) throw new ArgumentException(result.Errors[0].Message);
        MatchLaunch? launch = null;
        var mode = result.GetValue(match);
        var levelId = result.GetValue(level);
        // The validator has refused both options together, so exactly one is set in here. With
        // "--level 3" the mode is null and becomes Easy below, and the level id is 3.
        if (mode != null || levelId != null)
        {
            var height = result.GetValue(cameraHeight);
            // The option's check lets only "win" and "lose" through, so anything but "win" means a
            // loss. The level and score stay null when they were not given.
            var end = result.GetValue(endScreen) is { } outcome
                ? new EndScreenPreview.Request(outcome == "win", result.GetValue(endLevel), result.GetValue(endScore))
                : null;
            // The height text becomes two values: not given is null and false, "all" is null and
            // true, and "12.5" is 12.5 and false.
            launch = new MatchLaunch(mode ?? GameController.GameMode.Easy, result.GetValue(boardSize),
                height is null or "all" ? null : float.Parse(height, NumberStyles.Float, CultureInfo.InvariantCulture),
                height == "all", result.GetValue(benchFps), result.GetValue(boardPreview), levelId,
                result.GetValue(matchScript), end, result.GetValue(autoStart));
        }
        return new GameArguments(
            new LaunchOptions(result.GetValue(dev), result.GetValue(data)),
            launch,
            result.GetValue(screenshot),
            result.GetValue(frames) ?? DefaultFrames,
            result.GetValue(size)?.Width ?? DefaultWidth,
            result.GetValue(size)?.Height ?? DefaultHeight,
            result.GetValue(scene),
            result.GetValue(options),
            result.GetValue(levels),
            result.GetValue(shop),
            result.GetValue(language),
            result.GetValue(exportSounds),
            result.GetValue(benchFps),
            result.GetValue(replay),
            result.GetValue(checkJournal),
            result.GetValue(journalCards));
    }

    /// <summary>Parses and reads in one step, for callers that only want the values.</summary>
    /// <exception cref="ArgumentException">The first thing wrong with the command line.</exception>
    public static GameArguments Read(IReadOnlyList<string> args) => Read(Parse(args));

    static (int Width, int Height)? WindowSize(string text)
    {
        // "960x540" gives two parts and (960, 540). "960x540x2" gives three parts and is refused,
        // as is "x540", whose first part is empty and does not parse.
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
               w is >= 320 and <= 7680 && h is >= 240 and <= 4320
            ? (w, h)
            : null;
    }

    static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>An option with one value; <paramref name="read"/> gives none for a value that does not fit.</summary>
    static Option<T> Valued<T>(string name, string helpName, string description, string needs, Func<string, T> read) => new(name)
    {
        Description = description,
        HelpName = helpName,
        // Zero or one, so a missing value gets our message rather than the parser's, and "--data --dev" is not a folder.
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            // A known option after this one leaves no token here, while a mistyped one such as
            // "--dve" can arrive as the value, hence the prefix test. A folder whose name does
            // start with two dashes can be given as "./--name".
            if (r.Tokens.Count == 0 || r.Tokens[0].Value.Length == 0 || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                r.AddError($"{name} needs {needs}.");
                return default!;
            }
            var text = r.Tokens[0].Value;
            try
            {
                // Null means the value does not fit and falls through to the general message:
                // "--frames 0" ends as: --frames needs a whole number of at least 1, not "0".
                if (read(text) is { } value) return value;
            }
            catch (ArgumentException e)
            {
                // A check can throw ArgumentException to give a more exact reason; its message
                // then replaces the general one, and the parse goes on to collect other errors.
                r.AddError(e.Message);
                return default!;
            }
            r.AddError($"{name} needs {needs}, not \"{text}\".");
            return default!;
        },
    };
}
