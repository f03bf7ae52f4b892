using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>The ghost: where it stands and whether it is drawn. Its turn is the other part of the class.</summary>
public sealed partial class GhostManager : Component
{
    /// <summary>The ghost's model is drawn.</summary>
    public bool isGhostVisible;

    /// <summary>Scene: the ghost's model among its object's children, hidden until the ghost is drawn.</summary>
    public SceneObject? model;

    /// <summary>Scene: an optional hat, shown with the ghost.</summary>
    public SceneObject? hat;

    TileManager? currentTile;

    /// <summary>The cell the ghost stands on; writing only stores it.</summary>
    public TileManager? CurrentTile
    {
        get => currentTile;
        set => currentTile = value;
    }

    public void MakeGhostVisible()
    {
        if (isGhostVisible) return;
        isGhostVisible = true;
        model?.SetActive(true);
        hat?.SetActive(true);
    }
}
