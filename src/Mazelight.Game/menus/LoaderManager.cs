using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Menus;

/// <summary>The loading scenes' one component: shows the waiting screen for a second, then loads what comes next.</summary>
public sealed class LoaderManager : Component
{
    protected override void Start()
    {
        var own = World.ActiveScene?.Name;
        var next = own is SceneNames.Loader or SceneNames.MenuLoader ? SceneNames.MainMenu : SceneNames.FirstScene;
        StartRoutine(LoadScene(next));
    }

    public const float WaitSeconds = 1f;

    float waited;
    SceneLoad? load;

    /// <summary>How far the wait and the load have come, 0 to 1, for the waiting screen's ring.</summary>
    public float Progress => load != null ? 0.9f + 0.1f * load.Progress : 0.9f * Math.Clamp(waited / WaitSeconds, 0f, 1f);

    IEnumerator LoadScene(string scene)
    {
        while (waited < WaitSeconds)
        {
            yield return null;
            waited += World.Clock.DeltaTime;
        }
        load = World.LoadSceneAsync(scene);
        while (!load.IsDone) yield return null;
    }
}
