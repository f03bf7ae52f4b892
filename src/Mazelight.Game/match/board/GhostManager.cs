using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>
/// The ghost: asleep on the treasure until a hero comes near, then a hunter that takes a turn after
/// every round of hero turns. Its flight itself is the turn controller's <c>MoveGhost</c>.
/// </summary>
public sealed partial class GhostManager : Component
{
    /// <summary>Awake: set once when a hero comes near, never cleared. Only an awake ghost takes turns.</summary>
    public bool isGhostActive;

    /// <summary>The ghost's model is drawn.</summary>
    public bool isGhostVisible;

    /// <summary>The ghost's damage, the level's ghost damage, taken at the first frame.</summary>
    public int ghostPower;

    /// <summary>Steps per ghost turn, taken at the first frame.</summary>
    public int ghostSpeed = 1;

    /// <summary>Steps made in the current ghost turn.</summary>
    public int currentStep;

    /// <summary>Scene: the ghost's portrait; its parent is the portrait's frame.</summary>
    public SceneObject? ghostIcon;

    /// <summary>Scene: highlight behind the ghost's portrait, shown during its turn.</summary>
    public SceneObject? backgroundIcon;

    /// <summary>Scene: an optional hat, shown with the ghost.</summary>
    public SceneObject? hat;

    /// <summary>Scene: the flying animation, fired when a step starts and held as an on/off flag.</summary>
    public string flyAnimationTrigger = "";

    /// <summary>Scene: the attack animation trigger.</summary>
    public string atackAnimationTrigger = "";

    TileManager? currentTile;

    /// <summary>Scene: the ghost's model among its object's children, hidden until the ghost is drawn.</summary>
    public SceneObject? model;

    /// <summary>The cell the ghost stands on; writing only stores it.</summary>
    public TileManager? CurrentTile
    {
        get => currentTile;
        set => currentTile = value;
    }

    protected override void Start()
    {
        if (GameController.Instance is not { } game) return;
        ghostPower = game.currentModeGhostDamage;
        ghostSpeed = game.currentModeGhostSpeed;
    }

    public void MakeGhostVisible()
    {
        if (isGhostVisible) return;
        isGhostVisible = true;
        model?.SetActive(true);
        hat?.SetActive(true);
    }

    Animator? ModelAnimator => model?.GetComponent<Animator>();

    /// <summary>Fires a one-shot animation of the model; an empty name means it has none.</summary>
    public void FireAnimation(string name)
    {
        if (!string.IsNullOrEmpty(name)) ModelAnimator?.SetTrigger(name);
    }

    /// <summary>Holds the flying animation on or off; an empty name means it has none.</summary>
    public void SetFlying(bool value)
    {
        if (!string.IsNullOrEmpty(flyAnimationTrigger)) ModelAnimator?.SetBool(flyAnimationTrigger, value);
    }
}
