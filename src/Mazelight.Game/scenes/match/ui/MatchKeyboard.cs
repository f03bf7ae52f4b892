using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// Desktop keys: the arrows and W, A, S, D move the active hero to that side through the same rule as a
/// tap on the neighbour; Space or Enter presses the end-turn button. Nothing happens while a panel covers
/// the board, as a tap would not reach it either.
/// </summary>
public sealed class MatchKeyboard : Component
{
    /// <summary>Panels that cover the board while open: the tutorials' dim background, dialogs, the end.</summary>
    public List<SceneObject> blockers = new();

    protected override void Update()
    {
        // A panel in front holds the keys: Enter and Space are its answer, not the end of a turn.
        if (World.Focus.KeysTaken || World.Focus.Front != null) return;
        var input = World.Input;
        Side? side = null;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W)) side = Side.Top;
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)) side = Side.Bottom;
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) side = Side.Left;
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) side = Side.Right;
        var endTurn = input.GetKeyDown(Key.Space) ||
                      input.GetKeyDown(Key.Enter) && !input.GetKey(Key.LeftAlt) && !input.GetKey(Key.RightAlt);
        if (side is { } s) PressSide(s);
        if (endTurn) PressEndTurn();
    }

    /// <summary>Towards that side: a step of the active hero, or the mage's choice of that neighbour.</summary>
    public void PressSide(Side side)
    {
        var sc = SceneController.Instance;
        if (sc == null || Covered()) return;
        sc.Rules.Towards(side);
    }

    /// <summary>Presses the end-turn button, if it is shown.</summary>
    public void PressEndTurn()
    {
        var sc = SceneController.Instance;
        if (sc == null || Covered()) return;
        Press(sc.skipButton);
    }

    bool Covered()
    {
        for (var i = 0; i < blockers.Count; i++)
            if (blockers[i].ActiveInHierarchy) return true;
        return false;
    }

    static void Press(SceneObject? target)
    {
        if (target is { ActiveInHierarchy: true } && target.GetComponent<Button>() is { } button) button.Click();
    }
}
