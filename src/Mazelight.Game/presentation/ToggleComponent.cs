using Mazelight.Engine;

namespace Mazelight.Presentation;

/// <summary>A check box whose mark follows a boolean; the scene binds a control to <see cref="SetToogle"/>.</summary>
public sealed class ToggleComponent : Component
{
    public bool isActive;
    public SceneObject? checkMark;

    public void SetToogle(bool activate)
    {
        isActive = activate;
        checkMark?.SetActive(activate);
    }
}
