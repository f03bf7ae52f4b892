namespace Mazelight.Match.Board;

/// <summary>What the board needs of a hero: the cell it stands on (none before its start cell is chosen).</summary>
public interface IHeroOnBoard
{
    TileManager? CurrentTile { get; }
}
