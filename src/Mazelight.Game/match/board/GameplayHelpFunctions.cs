using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>Stateless helpers of the match.</summary>
public static partial class GameplayHelpFunctions
{
    /// <summary>
    /// A random cell other than <paramref name="currentTile"/> (a pike-trap cell if
    /// <paramref name="shouldBeSawTrap"/>), or none when the board has no such cell: the portal then
    /// does not teleport.
    /// </summary>
    public static TileManager? GetRandomTileForTeleport(TileManager? currentTile, bool shouldBeSawTrap)
    {
        var board = SceneController.Instance?.tilesMatrix;
        if (board == null || board.Length == 0) return null;
        var size = board.GetLength(0);
        TileManager? fallback = null;
        foreach (var cell in board)
            if (cell != null && cell != currentTile && (!shouldBeSawTrap || cell.isPikeTrap))
            {
                fallback = cell;
                break;
            }
        if (fallback == null)
        {
            Log.Warning(shouldBeSawTrap ? "No other pike-trap cell to teleport to." : "No other cell to teleport to.");
            return null;
        }
        // Draws are uniform over the board until one qualifies; the cap only guards against a broken generator.
        for (var tries = 0; tries < size * size * 64; tries++)
        {
            var row = GameRandom.Range(0, size);
            var column = GameRandom.Range(0, size);
            var cell = board[row, column];
            if (cell == null || cell == currentTile || shouldBeSawTrap && !cell.isPikeTrap) continue;
            return cell;
        }
        return fallback;
    }
}
