using Mazelight.Match.Heroes;

namespace Mazelight.Match.Board;

public static partial class GameplayHelpFunctions
{
    /// <summary>Cells along rows and columns, through walls, within which a hero wakes the ghost.</summary>
    public const int GhostWakeDistance = 3;

    /// <summary>The active hero is within three cells of the ghost's start cell.</summary>
    public static bool CheckMinDistanceToGhost()
    {
        var sc = Controller;
        if (sc == null || sc.currentActivePlayerIndex < 0 || sc.currentActivePlayerIndex >= sc.playersCount) return false;
        return CheckMinDistanceToGhost(sc.ActivePlayer);
    }

    /// <summary>
    /// <paramref name="hero"/> stands within three cells of the ghost's start cell (not of where the
    /// ghost is now), clipped to the board.
    /// </summary>
    public static bool CheckMinDistanceToGhost(PlayerManager? hero)
    {
        var sc = Controller;
        if (sc == null || hero is not { CurrentTile: { } at }) return false;
        var m = sc.tilesMatrix;
        var size = Math.Min(sc.size, Math.Min(m.GetLength(0), m.GetLength(1)));
        int hx = at.x, hz = at.z;
        for (var r = Math.Max(0, hz - GhostWakeDistance); r < Math.Min(size, hz + GhostWakeDistance + 1); r++)
        {
            var d = Math.Abs(hz - r);
            for (var c = Math.Max(0, hx + d - GhostWakeDistance); c < Math.Min(size, hx - d + GhostWakeDistance + 1); c++)
                if (m[r, c] is { isStartGhostTile: true }) return true;
        }
        return false;
    }

    /// <summary>
    /// Brings the first hero back to life where it fell, with movement rate 4, its items and the treasure
    /// if it kept it, and starts a new round of hero turns.
    /// </summary>
    public static void ResurrectPlayer()
    {
        var sc = Controller;
        if (sc == null || sc.Heroes.Count == 0) return;
        var hero = sc.Heroes[0];
        hero.isDead = false;
        hero.MovementRate = PlayerManager.PotionMovementRate;
        hero.CurrentStep = 0;
        hero.Owner.SetActive(true);
        sc.currentState = GameState.StartPlayersTurn;
        SetCameraZoomAndScroll(true);
        sc.CheckState();
    }

    /// <summary>Gives the player the match camera's zoom and scroll (true) or takes them away.</summary>
    public static void SetCameraZoomAndScroll(bool value) => CameraZoomAndScroll.SetPlayerControl(value);
}
