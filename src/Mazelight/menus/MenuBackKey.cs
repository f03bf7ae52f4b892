using Mazelight.Engine;

namespace Mazelight.Menus;

/// <summary>Esc closes the menu's panel in front, as its own close button would.</summary>
public sealed class MenuBackKey : Component
{
    // Front first: a dialog lies over the panel that opened it.
    readonly List<(SceneObject Panel, Action Close)> panels = new();

    public void Add(SceneObject panel, Action close)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(close);
        panels.Add((panel, close));
    }

    protected internal override void Update()
    {
        if (!World.Input.GetKeyDown(Key.Escape)) return;
        for (var i = 0; i < panels.Count; i++)
        {
            if (!panels[i].Panel.ActiveInHierarchy) continue;
            panels[i].Close();
            return;
        }
    }
}
