using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Match;

/// <summary>
/// A match opened straight from the command line: "--match easy|medium|hard" with that difficulty, "--level N"
/// with the level list's card of level N (0 is the tutorial). For measured runs:
/// "--board-size N" changes the board's side, "--camera-height H" (or "all" for the whole board) places
/// the camera, "--bench-fps" reports the frames per second at the end, "--board-preview" reveals a
/// corner of the board with one of everything on it (see <see cref="BoardPreview"/>), and "--auto-start"
/// places the heroes on home cells by itself (see <see cref="BenchAutoStart"/>); for looking at it,
/// a script of moves and the end screen.
/// </summary>
public sealed record MatchLaunch(GameController.GameMode Mode, int? BoardSize, float? CameraHeight, bool WholeBoard, bool BenchFps,
    bool Preview = false, int? LevelId = null, string? Script = null, EndScreenPreview.Request? EndScreen = null, bool AutoStart = false)
{
    /// <summary>Makes the game-wide object and sets the difficulty, as the menu would before the match.</summary>
    public void Apply()
    {
        var game = GameController.Instance ?? GameController.Create(GameSettings.Current);
        if (LevelId is { } id)
        {
            var card = GameSettings.Current.Level(id) ?? throw new ArgumentException(
                $"--level {id}: the level list has levels 0 (the tutorial) to {GameSettings.Current.Levels.Max(c => c.LevelID)}.");
            game.SetGameLevel(card);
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
        MatchScript.Requested = Script;
        EndScreenPreview.Requested = EndScreen;
        MatchView.AutoStart = AutoStart;
        Log.Debug($"Match started directly: level {game.currentModeLevelID}, {GameController.ModeName(game.currentMode)}, " +
                  $"a {game.currentModeTileCount} × {game.currentModeTileCount} board.");
    }
}
