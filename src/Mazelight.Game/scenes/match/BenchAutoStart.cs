using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match;

/// <summary>
/// "--auto-start" for measured runs: once the board is built, taps home cells along the bottom row until
/// every hero stands on one, and closes the tutorial panels that open, so the run shows the board in play.
/// </summary>
public sealed class BenchAutoStart : Component
{
    int frames;

    protected override void Update()
    {
        // The board is built at the first frame; the heroes are ready after it.
        if (++frames < 3) return;
        var scene = SceneController.Instance;
        if (scene == null || scene.tilesMatrix == null) return;
        var size = scene.tilesMatrix.GetLength(0);
        for (var x = 0; x < size && scene.currentState == GameState.SetPlayersStartPoint; x++)
            scene.tilesMatrix[0, x].OnClick();
        foreach (var panel in scene.TutorialPanels()) panel?.SetActive(false);
        scene.backgroundInfoPanel?.SetActive(false);
        // Tutorials may open after the first step is taken: a few more frames of closing them.
        if (frames > 60) Enabled = false;
    }
}
