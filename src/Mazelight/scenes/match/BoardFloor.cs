using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The board's floor, laid at the first frame as one mesh per 8 × 8 region of cells, so the floor
/// costs a few draw calls and regions out of view are culled (the floor is most of what the board
/// draws, so its regions are smaller than the walls'). The floor belongs to the board, not to
/// the cells: a trap or item cell that replaces a plain one leaves the floor exactly as it was, so the
/// swap never shows where something lies. Full regions share a few patterns; the regions on the far
/// edges are cut to the board.
/// </summary>
public sealed class BoardFloor : Component
{
    public const int RegionCells = 8;
    const int Patterns = 4;

    public Material? material;

    public int RegionCount { get; private set; }

    protected internal override void Start()
    {
        var size = SceneController.Instance?.size ?? GameController.Instance?.currentModeTileCount ?? 0;
        var high = GameController.Instance?.currentQuality != GameController.Quality.low;
        Lay(size, high);
    }

    public void Lay(int size, bool high)
    {
        for (var rz = 0; rz * RegionCells < size; rz++)
            for (var rx = 0; rx * RegionCells < size; rx++)
            {
                var w = Math.Min(RegionCells, size - rx * RegionCells);
                var d = Math.Min(RegionCells, size - rz * RegionCells);
                var full = w == RegionCells && d == RegionCells;
                var pattern = full ? (int)(BoardPalette.Hash(rx, rz, 77) * Patterns) : (rx * 7 + rz * 3) % Patterns;
                var o = new SceneObject($"Floor {rx},{rz}", Owner);
                o.Transform.LocalPosition = new Vector3(rx * RegionCells, 0, rz * RegionCells);
                o.AddComponent(new MeshRenderer { Mesh = BoardModels.Floor(w, d, pattern, high), Material = material });
                RegionCount++;
            }
    }
}
