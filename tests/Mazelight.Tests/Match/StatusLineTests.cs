using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Tests.Ghost;

namespace Mazelight.Tests.Match;

/// <summary>The status line names what is true now: whose turn it is, or what has just happened.</summary>
public class StatusLineTests
{
    const string YourTurn = "mess_task_panel_player_turn";

    [Fact]
    public void A_bump_is_told_then_the_next_turn_is_named_while_its_arrows_show()
    {
        using var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.SetWall(rig.Cell(1, 1), Side.Top, true);
        rig.Start((1, 1));
        rig.Host.PressKey(Key.Up);
        rig.Host.Run(0.3f);
        Assert.Equal("mess_task_panel_wall_stuck", rig.Status);
        rig.Host.Run(1f);
        rig.CloseTutorials();
        // The ghost sleeps: the next round began at once, with the hero's tap targets on.
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
        Assert.Equal(0, rig.Hero(0).CurrentStep);
        Assert.Equal(YourTurn, rig.Status);
    }

    [Fact]
    public void Ending_a_turn_names_the_next_one_but_a_start_of_turn_event_is_kept()
    {
        using var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.Start((1, 1));
        var sc = rig.Controller;
        sc.stateText!.Value = "mess_task_panel_torch_pickup";
        sc.EndTurnButton();
        rig.CloseTutorials();
        Assert.Equal(YourTurn, rig.Status);

        // A poison tick at the start of the round is news about this turn: it stays.
        rig.Hero(0).isPoisoned = true;
        rig.Hero(0).poisonStatus = 2;
        rig.Host.Run(1.1f);
        sc.EndTurnButton();
        rig.CloseTutorials();
        Assert.Equal("mess_task_panel_poisontrap_damage", rig.Status);
    }

    [Fact]
    public void The_ghosts_strike_is_told_and_then_the_heroes_turn()
    {
        using var rig = new EncounterRig(size: 6, homes: [(0, 0)]);
        rig.PutGhost(0, 2);
        rig.PutHero(0, 0, 1);
        rig.Wake();
        rig.StartGhostTurn();
        Assert.True(rig.Host.RunUntil(() => rig.Match.Status == "mess_task_panel_ghost_damage", 5f), "the strike was not told");
        rig.FinishGhostTurn();
        rig.Match.CloseTutorials();
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.Equal(YourTurn, rig.Match.Status);
    }
}
