using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>
/// The wall pieces of a board, one slot per cell edge, shared by the two cells beside it. A board of
/// 100 × 100 has 20,200 edges and a maze leaves about 10,000 inner walls standing, almost all never
/// found: an inner piece is made (hidden) the first time anyone asks a cell for it, so a wall's piece
/// exists whenever its flag is set and somebody looks.
/// </summary>
internal sealed class BoardEdges
{
    readonly int size;
    // Edges across the rows: [z, x] is the edge under cell (z, x), z from 0 to size.
    readonly SceneObject?[] across;
    // Edges along the columns: [z, k] is the edge left of cell (z, k), k from 0 to size.
    readonly SceneObject?[] along;
    readonly Func<bool, int, int, SceneObject?> make;

    /// <param name="make">Makes a hidden piece: (turned, row or edge z, column or edge k); none once the board is gone.</param>
    public BoardEdges(int size, Func<bool, int, int, SceneObject?> make)
    {
        this.size = size;
        this.make = make;
        across = new SceneObject?[(size + 1) * size];
        along = new SceneObject?[size * (size + 1)];
    }

    ref SceneObject? Slot(bool turned, int z, int k) =>
        ref turned ? ref along[z * (size + 1) + k] : ref across[z * size + k];

    /// <summary>The piece of an edge, made now if its wall stands and it has none.</summary>
    public SceneObject? Get(bool turned, int z, int k, bool standing)
    {
        ref var slot = ref Slot(turned, z, k);
        if (slot is { IsDestroyed: true }) slot = null;
        if (slot == null && standing) slot = make(turned, z, k);
        return slot;
    }

    /// <summary>The piece of an edge if one has been made; never makes one.</summary>
    public SceneObject? Peek(bool turned, int z, int k)
    {
        var piece = Slot(turned, z, k);
        return piece is { IsDestroyed: false } ? piece : null;
    }

    public void Set(bool turned, int z, int k, SceneObject? piece) => Slot(turned, z, k) = piece;
}
