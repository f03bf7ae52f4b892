using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>
/// The parts of a cell template that are made only when first needed. A board holds up to 10,000
/// cells and most of their models, pictures and hints are never seen, so a cell keeps the recipe and
/// makes the part (inactive, as the template has it) on first use. The scene set-up fills this once
/// per template; every copy shares it.
/// </summary>
public sealed class TileParts
{
    public Func<TileManager, SceneObject>? LightTile;
    public Func<TileManager, SceneObject>? TapImage;
    public Func<TileManager, SceneObject>? TreasureOnTile;
    public Func<TileManager, SceneObject>? Web;
    public Func<TileManager, SceneObject>? FireParticles;
    public Func<TileManager, SceneObject>? Poison;
    public Func<TileManager, SceneObject>? Pikes;
    public Func<TileManager, SceneObject>? Portal;
    public Func<TileManager, SceneObject>? Potion;
    public Func<TileManager, SceneObject>? Torch;
    public Func<TileManager, SceneObject>? Antidote;
    public Func<TileManager, SceneObject>? Scroll;

    /// <summary>The decorations of <see cref="TileManager.objectsOnTile"/>, in order.</summary>
    public Func<TileManager, SceneObject>[] Decorations = [];

    public static readonly TileParts None = new();
}

/// <summary>The pictures every cell shares: the tap-target pictures and the twenty light overlays.</summary>
public sealed class TilePictures
{
    public required Texture greenTile, redTile, greyTile, clairvoyanceTile;

    public required Texture tileC, tileL, tileT, tileR, tileB, tileCL, tileCT, tileCR, tileCB, tileCLT, tileCTR, tileCRB,
        tileCBL, tileCLR, tileCTB, tileCLTR, tileCTRB, tileCRBL, tileCBLT, tileEmpty;

    /// <summary>The twenty light overlays in their fixed order, tileC first and tileEmpty last.</summary>
    public Texture[] LightPictures() =>
    [
        tileC, tileL, tileT, tileR, tileB, tileCL, tileCT, tileCR, tileCB, tileCLT, tileCTR, tileCRB,
        tileCBL, tileCLR, tileCTB, tileCLTR, tileCTRB, tileCRBL, tileCBLT, tileEmpty,
    ];
}
