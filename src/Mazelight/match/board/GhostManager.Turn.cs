using Mazelight.Engine;

namespace Mazelight.Match.Board;

// What the turns read of the ghost: whether it is awake, its portrait and the highlight of its turn.
public sealed partial class GhostManager
{
    /// <summary>Awake: set once when a hero comes near, never cleared. Only an awake ghost takes turns.</summary>
    public bool isGhostActive;

    /// <summary>The ghost's damage, the level's ghost damage.</summary>
    public int ghostPower;

    /// <summary>Steps per ghost turn.</summary>
    public int ghostSpeed = 1;

    /// <summary>Steps made in the current ghost turn.</summary>
    public int currentStep;

    /// <summary>Scene: the ghost's portrait; its parent is the portrait's frame.</summary>
    public SceneObject? ghostIcon;

    /// <summary>Scene: highlight behind the ghost's portrait, shown during its turn.</summary>
    public SceneObject? backgroundIcon;

    public string flyAnimationTrigger = "";
    public string atackAnimationTrigger = "";
}
