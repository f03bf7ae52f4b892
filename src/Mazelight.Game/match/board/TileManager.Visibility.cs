using System.Numerics;
using System.Runtime.CompilerServices;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>The four sides of a cell, in the order the tap targets are visited.</summary>
public enum Side { Top, Left, Bottom, Right }

public sealed partial class TileManager
{
    /// <summary>
    /// Shows or hides the tap targets of the cells next to <paramref name="tile"/>, a view of the open ways
    /// of <see cref="MatchRules.IsOpen"/>: a found trap or the ghost in sight is marked as danger; otherwise
    /// an arrow points the way.
    /// </summary>
    public void LightupAdjancedTiles(TileManager tile, bool value)
    {
        var sc = SceneController.Instance ?? sceneController;
        if (sc == null) return;
        for (var side = Side.Top; side <= Side.Right; side++)
        {
            var n = tile.Neighbour(side, sc.tilesMatrix);
            if (n == null) continue;
            // Shown where the rules let a hero go: a found wall closes the way.
            if (value && !MatchRules.IsOpen(tile, side, sc.tilesMatrix)) continue;
            n.button?.SetActive(value);
            var ghostThere = n.isCurrentGhostTile && sc.ghostManager is { isGhostVisible: true };
            var danger = n.isTrap && n.visibleTrap || ghostThere;
            if (danger) SetTapPicture(n.button, redTile, 0f);
            else SetTapPicture(n.button, greenTile, ArrowTurn(side));
            PlaceBesideGhost(n.button, value && ghostThere);
        }
    }

    /// <summary>Where the danger sign of the ghost's own cell sits, from the cell's middle, and how large it is.</summary>
    public static readonly Vector3 BesideGhostOffset = new(0.4f, 0, -0.18f);
    public const float BesideGhostScale = 0.55f;

    /// <summary>
    /// The danger sign on the ghost's cell is drawn small at the cell's lower right, beside the figure: the
    /// interface is drawn over the see-through ghost and would hide it. Anywhere else the target is as made.
    /// </summary>
    public static void PlaceBesideGhost(SceneObject? target, bool beside)
    {
        if (target == null) return;
        var marker = target.GetComponent<TapTarget>() ?? target.AddComponent<TapTarget>();
        if (marker.Rest is not { } rest)
        {
            if (!beside) return;
            rest = target.Transform.LocalPosition;
            marker.Rest = rest;
        }
        target.Transform.LocalPosition = beside ? rest + BesideGhostOffset : rest;
        target.Transform.LocalScale = new Vector3(beside ? BesideGhostScale : 1f);
    }

    /// <summary>Shows or hides this cell's own tap target; during the mage's choice it offers clairvoyance.</summary>
    public void LightupThisTile(bool value)
    {
        button?.SetActive(value);
        if (!value) SetTapPicture(button, greyTile, 0f);
        else if (SceneController.Instance is { currentState: GameState.UseAbility }) SetTapPicture(button, clairvoyanceTile, 0f);
        else SetTapPicture(button, greenTile, 0f);
    }

    /// <summary>The turn of the arrow, counter-clockwise in the plane of the interface, towards a side.</summary>
    public static float ArrowTurn(Side side) => side switch
    {
        Side.Top => 0f,
        Side.Left => 90f,
        Side.Bottom => 180f,
        _ => 270f,
    };

    /// <summary>Gives a tap target its picture, turned; the turn is kept on the target for whoever asks.</summary>
    public static void SetTapPicture(SceneObject? target, Texture? picture, float turn)
    {
        if (target == null) return;
        var image = target.GetComponent<Image>();
        if (image != null) image.Picture = picture == null ? null : TurnedPictures.Of(picture, turn);
        var marker = target.GetComponent<TapTarget>() ?? target.AddComponent<TapTarget>();
        marker.Picture = picture;
        marker.Turn = turn;
    }

    /// <summary>The neighbour on a side, or none at the board's edge.</summary>
    public TileManager? Neighbour(Side side, TileManager[,] board)
    {
        var (nz, nx) = side switch
        {
            Side.Top => (z + 1, x),
            Side.Left => (z, x - 1),
            Side.Bottom => (z - 1, x),
            _ => (z, x + 1),
        };
        if (nz < 0 || nx < 0 || nz >= board.GetLength(0) || nx >= board.GetLength(1)) return null;
        return board[nz, nx];
    }

    /// <summary>The wall flag and piece of a side.</summary>
    public (bool Flag, SceneObject? Piece) Wall(Side side) => side switch
    {
        Side.Top => (top, topWall),
        Side.Left => (left, leftWall),
        Side.Bottom => (bot, botWall),
        _ => (right, rightWall),
    };

    /// <summary>A wall stands on that side and has been found.</summary>
    public bool HasVisibleWall(Side side)
    {
        var (flag, piece) = Wall(side);
        return flag && WallManager.Found(piece);
    }

    /// <summary>A wall stands on that side and nobody has found it yet.</summary>
    public bool HasHiddenWall(Side side)
    {
        var (flag, piece) = Wall(side);
        return flag && !WallManager.Found(piece);
    }

    public void SetVisited(Side side)
    {
        switch (side)
        {
            case Side.Top: topVisited = true; break;
            case Side.Left: leftVisited = true; break;
            case Side.Bottom: bottomVisited = true; break;
            default: rightVisited = true; break;
        }
    }

    public static Side Opposite(Side side) => side switch
    {
        Side.Top => Side.Bottom,
        Side.Bottom => Side.Top,
        Side.Left => Side.Right,
        _ => Side.Left,
    };
}

/// <summary>What a tap target shows: the picture before it was turned, and the turn.</summary>
public sealed class TapTarget : Component
{
    public Texture? Picture { get; set; }

    /// <summary>Degrees, counter-clockwise as seen from above: 0 top, 90 left, 180 bottom, 270 right.</summary>
    public float Turn { get; set; }

    /// <summary>The target's own place on its cell, once it has been moved beside the ghost.</summary>
    public Vector3? Rest { get; set; }
}

/// <summary>Pictures turned by quarter turns, made once each and kept.</summary>
public static class TurnedPictures
{
    static readonly ConditionalWeakTable<Texture, Texture?[]> turned = new();

    public static Texture Of(Texture picture, float degrees)
    {
        var quarter = ((int)MathF.Round(degrees / 90f) % 4 + 4) % 4;
        if (quarter == 0) return picture;
        var set = turned.GetValue(picture, static _ => new Texture?[4]);
        if (set[quarter] is { } done) return done;
        var t = picture;
        for (var i = 0; i < quarter; i++) t = QuarterTurn(t);
        set[quarter] = t;
        return t;
    }

    // Counter-clockwise as seen from above: the top row becomes the left column.
    static Texture QuarterTurn(Texture src)
    {
        var dst = new Texture(src.Name + "+90", src.Height, src.Width) { Smooth = src.Smooth };
        for (var y = 0; y < dst.Height; y++)
            for (var x = 0; x < dst.Width; x++)
                dst.SetPixel(x, y, src.GetPixel(src.Width - 1 - y, x));
        return dst;
    }
}
