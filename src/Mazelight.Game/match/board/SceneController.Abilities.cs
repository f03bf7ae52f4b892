namespace Mazelight.Match.Board;

public sealed partial class SceneController
{
    /// <summary>A cell is left for the mage to reveal; with none, clairvoyance has nothing to offer.</summary>
    public bool AnyCellUnrevealed()
    {
        foreach (var cell in tilesMatrix)
            if (cell is { isClairvoyanceUsed: false }) return true;
        return false;
    }
}
