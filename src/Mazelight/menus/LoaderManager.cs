using System.Collections;
using Mazelight.Engine;

namespace Mazelight.Menus;

/// <summary>The loading scenes' one component: shows the waiting screen for a second, then loads what comes next.</summary>
public sealed class LoaderManager : Component
{
    protected internal override void Start()
    {
        var own = World.ActiveScene?.Name;
        var next = own is SceneNames.Loader or SceneNames.MenuLoader ? SceneNames.MainMenu : SceneNames.FirstScene;
        StartRoutine(LoadScene(next));
    }

    IEnumerator LoadScene(string scene)
    {
        yield return new WaitSeconds(1f);
        var load = World.LoadSceneAsync(scene);
        while (!load.IsDone) yield return null;
    }
}
