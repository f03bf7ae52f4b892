using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match;

/// <summary>
/// A look at everything the board can show, for judging its models and pictures ("--board-preview"):
/// a second frame after the board is built it reveals the walls around the lower-left corner with a
/// lit torch, lays one trap and one item of each kind there, shows them, lights a trail of cells,
/// wakes a decoration on each, and places the treasure and the ghost in view. A tool run only: it
/// changes the board behind the rules' back.
/// </summary>
public sealed class BoardPreview : Component
{
    int frames;

    protected override void Update()
    {
        if (++frames != 2) return;
        Enabled = false;
        var gen = SceneGenerationManager.Instance;
        var scene = SceneController.Instance;
        if (gen == null || scene == null || gen.size < 6) return;
        var board = gen.tilesMatrix;
        var n = Math.Min(gen.size, 8);

        // One of each trap and item on free cells of the corner, shown as a revealed board shows them.
        board[0, 0].isStartPlayerTile = 0;
        for (var kind = 0; kind < 4; kind++)
        {
            Replace(gen, board, 1 + kind % 2 * 2, 1 + kind, t => gen.AddTraps(1, kind));
            Replace(gen, board, 2 + kind % 2 * 2, 1 + kind, t => gen.AddBonuses(1, kind));
        }
        foreach (var cell in board)
        {
            if (cell.x >= n || cell.z >= n) continue;
            GameplayHelpFunctions.MakeAllTrapsVisible(cell);
            if (cell.x + cell.z < n)
            {
                foreach (var wall in new[] { cell.topWall, cell.botWall, cell.leftWall, cell.rightWall })
                    GameplayHelpFunctions.MakeWallVisible(wall);
                cell.centerVisited = true;
                cell.leftVisited = cell.x > 0 && !cell.left;
                cell.rightVisited = !cell.right;
                cell.topVisited = !cell.top;
                cell.bottomVisited = cell.z > 0 && !cell.bot;
                cell.ChangeLightning();
                cell.ActivateObjectOnTile();
                cell.button?.SetActive(false);
            }
        }
        // A bumped wall with its torch, and a see-through one.
        // The torch faces the camera from the top wall of a cell in the middle of the view.
        foreach (var cell in board)
            if (cell.z is >= 3 and <= 5 && cell.x is >= 1 and <= 4 && WallManager.Of(cell.topWall) is { } bumped)
            {
                bumped.SetDrawn(true);
                bumped.ActivateTorch(1);
                break;
            }
        if (WallManager.Of(board[2, 0].topWall ?? board[2, 0].rightWall) is { } seeThrough)
        {
            seeThrough.SetDrawn(true);
            seeThrough.ChangeMaterialToTransparent();
        }
        // Close enough to judge the pieces, with the interface's first hint out of the way.
        scene.tapTileInfoPanel?.SetActive(false);
        scene.backgroundInfoPanel?.SetActive(false);
        if (World.MainCamera is { } camera)
        {
            camera.Transform.Position = new Vector3(2.6f, 4.2f, 0.9f);
            camera.Transform.EulerAngles = new Vector3(66f, 0, 0);
        }
        var spot = board[Math.Min(3, gen.size - 1), Math.Min(5, gen.size - 1)];
        if (!spot.isTrap && !spot.isBonus)
        {
            scene.ghost!.Transform.Position = new Vector3(spot.x - 0.5f, 0, spot.z + 0.5f);
            scene.treasure!.Transform.Position = new Vector3(spot.x + 1, 0, spot.z);
            scene.ShowTreasure();
            scene.ghostManager?.MakeGhostVisible();
            spot.treasureOnTile?.SetActive(true);
        }
    }

    // Places a trap or item exactly on a cell: the builder's own placement, with every other cell taken for the moment.
    static void Replace(SceneGenerationManager gen, TileManager[,] board, int row, int column, Action<TileManager> place)
    {
        if (row >= gen.size || column >= gen.size || board[row, column].isTrap || board[row, column].isBonus) return;
        var held = new List<TileManager>();
        foreach (var cell in board)
            if (cell != board[row, column] && cell.isStartPlayerTile < 0)
            {
                cell.isStartPlayerTile = 99;
                held.Add(cell);
            }
        place(board[row, column]);
        foreach (var cell in held) cell.isStartPlayerTile = -1;
    }
}
