using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

// Walls between the camera and the active hero turn see-through, so the hero never hides behind one:
// one ray to the hero and one to each side of it, every frame, at most three pieces at a time.
public sealed partial class SceneController
{
    protected override void Update()
    {
        if (currentState == GameState.End || ActivePlayer is not { } hero || World.MainCamera is not { } camera) return;
        var from = camera.Transform.Position;
        var at = hero.Transform.Position;
        if (!World.Physics.Raycast(new Ray(from, at - from), out var hit))
        {
            // Nothing in front of the hero any more: the piece that was leaves the see-through state too.
            WallManager.Of(currentHiddenWall)?.ChangeMaterialToStandard();
            currentHiddenWall = null;
        }
        else
        {
            var o = hit.Object;
            if (o != currentHiddenWall && o != currentHiddenRightWall && o != currentHiddenLeftWall)
            {
                if (IsWallPiece(o))
                {
                    WallManager.Of(o)?.ChangeMaterialToTransparent();
                    WallManager.Of(currentHiddenWall)?.ChangeMaterialToStandard();
                    currentHiddenWall = o;
                }
                else
                {
                    WallManager.Of(currentHiddenWall)?.ChangeMaterialToStandard();
                    currentHiddenWall = null;
                }
            }
        }
        CheckWallsTransparent(true);
        CheckWallsTransparent(false);
    }

    /// <summary>Keeps the wall one cell to the left (or right) of the active hero see-through while it stands in the way.</summary>
    public void CheckWallsTransparent(bool isLeft)
    {
        if (currentState == GameState.End || ActivePlayer is not { } hero || World.MainCamera is not { } camera) return;
        var own = isLeft ? currentHiddenLeftWall : currentHiddenRightWall;
        var other = isLeft ? currentHiddenRightWall : currentHiddenLeftWall;
        var from = camera.Transform.Position;
        var at = hero.Transform.Position;
        var target = at + new Vector3(isLeft ? -1f : 1f, 0, 0);
        if (!World.Physics.Raycast(new Ray(from, target - from), out var hit))
        {
            WallManager.Of(own)?.ChangeMaterialToStandard();
            SetSideWall(isLeft, null);
            return;
        }
        var o = hit.Object;
        // The left bound looks at the hero's world x, which is its column − 0.5: column 0 has no left ray.
        var inBounds = isLeft ? at.X > 0 : at.X < size - 1;
        if (o == own || o == other || o == currentHiddenWall || !inBounds) return;
        if (IsWallPiece(o))
        {
            WallManager.Of(o)?.ChangeMaterialToTransparent();
            WallManager.Of(own)?.ChangeMaterialToStandard();
            SetSideWall(isLeft, o);
        }
        else
        {
            WallManager.Of(own)?.ChangeMaterialToStandard();
            SetSideWall(isLeft, null);
        }
    }

    void SetSideWall(bool isLeft, SceneObject? wall)
    {
        if (isLeft) currentHiddenLeftWall = wall;
        else currentHiddenRightWall = wall;
    }

    // Wall pieces are the only objects with "Wall" in their names that the rays can hit.
    static bool IsWallPiece(SceneObject o) => o.Name.Contains("Wall", StringComparison.Ordinal);
}
