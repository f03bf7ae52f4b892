using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match;

/// <summary>
/// "--match easy|medium|hard" opens the match scene directly with that difficulty, "--level N" with the
/// level list's card of level N (0 is the tutorial). For measured runs:
/// "--board-size N" changes the board's side, "--camera-height H" (or "all" for the whole board) places
/// the camera, "--bench-fps" reports the frames per second at the end, "--board-preview" reveals a
/// corner of the board with one of everything on it (see <see cref="BoardPreview"/>), and "--auto-start"
/// places the heroes on home cells by itself (see <see cref="BenchAutoStart"/>).
/// </summary>
public sealed record MatchLaunch(GameController.GameMode Mode, int? BoardSize, float? CameraHeight, bool WholeBoard, bool BenchFps,
    bool Preview = false, int? LevelId = null, bool AutoStart = false)
{
    /// <returns>None when the arguments do not ask for a match.</returns>
    /// <exception cref="ArgumentException">A malformed option.</exception>
    public static MatchLaunch? Parse(IReadOnlyList<string> args)
    {
        GameController.GameMode? mode = null;
        int? size = null, level = null;
        float? height = null;
        bool whole = false, fps = false, preview = false, autoStart = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--match":
                    mode = Value(args, ref i, "--match needs easy, medium or hard") switch
                    {
                        "easy" => GameController.GameMode.Easy,
                        "medium" => GameController.GameMode.Medium,
                        "hard" => GameController.GameMode.Hard,
                        var other => throw new ArgumentException($"--match needs easy, medium or hard, not \"{other}\"."),
                    };
                    break;
                case "--level":
                    var l = Value(args, ref i, "--level needs a level number");
                    if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                        throw new ArgumentException($"--level needs a level number, not \"{l}\".");
                    level = id;
                    break;
                case "--board-size":
                    var s = Value(args, ref i, "--board-size needs a side from 3 to 100");
                    if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ||
                        n < GameSettingsFile.MinBoardSize || n > GameSettingsFile.MaxBoardSize)
                        throw new ArgumentException($"--board-size needs a side from 3 to 100, not \"{s}\".");
                    size = n;
                    break;
                case "--camera-height":
                    var h = Value(args, ref i, "--camera-height needs a height or \"all\"");
                    if (h == "all") whole = true;
                    else if (float.TryParse(h, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 1f and <= 500f) height = f;
                    else throw new ArgumentException($"--camera-height needs a height from 1 to 500 or \"all\", not \"{h}\".");
                    break;
                case "--bench-fps":
                    fps = true;
                    break;
                case "--board-preview":
                    preview = true;
                    break;
                case "--auto-start":
                    autoStart = true;
                    break;
            }
        }
        if (level != null)
        {
            if (mode != null) throw new ArgumentException("--match and --level are two ways to start a match; give one.");
            mode = GameController.GameMode.Easy;
        }
        if (mode == null)
        {
            if (size != null || height != null || whole || preview || autoStart)
                throw new ArgumentException("--board-size, --camera-height, --board-preview and --auto-start go with --match or --level.");
            return null;
        }
        return new MatchLaunch(mode.Value, size, height, whole, fps, preview, level, autoStart);
    }

    static string Value(IReadOnlyList<string> args, ref int i, string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException(error + ".");
        return args[++i];
    }

    /// <summary>Makes the game-wide object and sets the difficulty, as the menu would before the match.</summary>
    public void Apply()
    {
        var game = GameController.Instance ?? GameController.Create(GameSettings.Current);
        if (LevelId is { } id)
        {
            var card = GameSettings.Current.Level(id) ?? throw new ArgumentException(
                $"--level {id}: the level list has levels 0 (the tutorial) to {GameSettings.Current.Levels.Max(c => c.LevelID)}.");
            card.ApplyTo(game);
        }
        else switch (Mode)
        {
            case GameController.GameMode.Hard: game.SetGameModeToHard(); break;
            case GameController.GameMode.Medium: game.SetGameModeToMedium(); break;
            default: game.SetGameModeToEasy(); break;
        }
        if (BoardSize is { } size)
        {
            game.currentModeTileCount = size;
            game.currentModeRemoveWallsCount = Math.Min(game.currentModeRemoveWallsCount, (size - 1) * (size - 1));
        }
        MatchView.CameraHeight = CameraHeight;
        MatchView.WholeBoard = WholeBoard;
        MatchView.Preview = Preview;
        MatchView.AutoStart = AutoStart;
        Log.Debug($"Match started directly: level {game.currentModeLevelID}, {GameController.ModeName(game.currentMode)}, " +
                  $"a {game.currentModeTileCount} × {game.currentModeTileCount} board.");
    }
}
