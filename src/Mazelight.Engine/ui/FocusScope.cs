namespace Mazelight.Engine;

/// <summary>
/// A panel the keyboard can work: while it is the front one, Tab and the arrows move the focus over its
/// controls, Enter or Space presses the focused control (or its default button), Esc runs its close
/// action. The front scope is the one on the highest canvas that was shown last.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>What Esc does; none keeps Esc from doing anything while this panel is in front.</summary>
    public Action? Close { get; set; }

    /// <summary>The button Enter and Space press when no control has the focus (OK, Continue).</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Taken when the default button is hidden: a panel whose answer changes with what it shows.</summary>
    public Button? OtherDefaultButton { get; set; }

    internal long Shown { get; set; }

    protected internal override void OnEnable() => World.Focus.Add(this);

    protected internal override void OnDisable() => World.Focus.Remove(this);
}
