using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>Stateless helpers of the turn controller and the heroes' steps.</summary>
public static partial class GameplayHelpFunctions
{
    static SceneController? Controller => SceneController.Instance;

    /// <summary>The lowest index of a living hero, −1 if all are dead.</summary>
    public static int GetAlivePlayer()
    {
        var sc = Controller;
        if (sc == null) return -1;
        for (var i = 0; i < sc.Heroes.Count; i++)
            if (!sc.Heroes[i].isDead) return i;
        return -1;
    }

    /// <summary>The next living hero after the active one, −1 if there is none.</summary>
    public static int GetNextActivePlayer()
    {
        var sc = Controller;
        if (sc == null) return -1;
        for (var i = Math.Max(0, sc.currentActivePlayerIndex + 1); i < sc.Heroes.Count; i++)
            if (!sc.Heroes[i].isDead) return i;
        return -1;
    }

    /// <summary>Every hero, dead or alive, stands on its own home cell.</summary>
    public static bool IsAllPlayersAtSpot()
    {
        var sc = Controller;
        if (sc == null) return false;
        for (var i = 0; i < sc.Heroes.Count; i++)
            if (sc.Heroes[i].CurrentTile is not { } cell || cell.isStartPlayerTile != i) return false;
        return true;
    }

    /// <summary>A trap, found or not, lies on one of the cells next to <paramref name="tile"/>.</summary>
    public static bool CheckAdjancedTilesForTraps(TileManager tile)
    {
        var sc = Controller;
        if (sc == null) return false;
        var m = sc.tilesMatrix;
        int rows = m.GetLength(0), cols = m.GetLength(1);
        return IsTrap(m, rows, cols, tile.z + 1, tile.x) || IsTrap(m, rows, cols, tile.z, tile.x - 1) ||
               IsTrap(m, rows, cols, tile.z - 1, tile.x) || IsTrap(m, rows, cols, tile.z, tile.x + 1);
    }

    static bool IsTrap(TileManager[,] m, int rows, int cols, int z, int x) =>
        z >= 0 && z < rows && x >= 0 && x < cols && m[z, x] is { isTrap: true };

    /// <summary><paramref name="tile"/> is one of the four cells next to the active hero's cell.</summary>
    public static bool CheckAdjancedTiles(TileManager tile)
    {
        var c = Controller?.ActivePlayer?.CurrentTile;
        if (c == null) return false;
        return (c.x == tile.x && Math.Abs(c.z - tile.z) == 1) || (c.z == tile.z && Math.Abs(c.x - tile.x) == 1);
    }

    /// <summary>Two points are closer than a hundredth of a cell.</summary>
    public static bool CheckForMinDistance(Vector3 fromPosition, Vector3 toPosition) => Vector3.Distance(fromPosition, toPosition) < 0.01f;

    /// <summary>
    /// Shows a tutorial panel once per installation, or every time in the tutorial level when forced,
    /// and runs the turn controller afterwards when asked.
    /// </summary>
    public static void ShowTutorial(SceneObject? infoPanel, string key, bool checkState, bool alwaysShowInTutorial)
    {
        var sc = Controller;
        var forced = alwaysShowInTutorial && sc is { currentLevelID: 0 };
        if (forced || !Prefs.IsOpen || !Prefs.HasKey(key))
        {
            // A flag the disk refuses must not stop the match: the panel shows again next time, that is all.
            if (Prefs.IsOpen) Prefs.TrySetString(key, "true");
            if (infoPanel != null)
            {
                sc?.backgroundInfoPanel?.SetActive(true);
                if (!infoPanel.ActiveSelf) sc?.PutBehindOpenPanels(infoPanel);
                infoPanel.SetActive(true);
            }
        }
        if (checkState) sc?.CheckState();
    }

    /// <summary>Opens a dialog: the main menu's when there is one, else the match's.</summary>
    public static void ShowDialog(string dialogText, string buttonText) => MessageDialogs.Show(dialogText, buttonText);

    // ---- the active hero's hands and poison ----

    /// <summary>Puts the active hero's weapons away (true) or back in its hands (false).</summary>
    public static void HideWeapon(bool hide)
    {
        var hero = Controller?.ActivePlayer;
        if (hero == null) return;
        hero.leftHandWeapon?.SetActive(!hide);
        hero.rightHandWeapon?.SetActive(!hide);
    }

    /// <summary>Weapons away and a torch in one hand, or the other way round.</summary>
    public static void HideWeaponAndUseTorch(bool hide, bool torch)
    {
        HideWeapon(hide);
        var hero = Controller?.ActivePlayer;
        if (hero == null) return;
        (torch ? hero.rightHandTorch : hero.leftHandTorch)?.SetActive(hide);
    }

    /// <summary>Cures the active hero's poison.</summary>
    public static void RemovePoison() => Controller?.ActivePlayer?.ClearPoison();
}
