/*
 * Plays short pieces of a match to pin down when the ghost wakes, what walking into it costs and
 * how a fallen hero comes back. Each test builds an EncounterRig, puts the ghost and then the hero
 * on chosen cells, and taps a neighbouring cell. The outcome may be read only after the rig has
 * settled, since the step, the damage and the change of turn play out over several frames.
 * Distances are counted in cells along x plus cells along z.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Ghost;

public class GhostEncounterTests
{
    // The ghost sleeps on [5, 4] of a 10 × 10 board, walled in on every side; each row steps the hero
    // from one cell further away onto a cell at (dx, dz) from it.
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(1, -2, true)]
    [InlineData(-2, -1, true)]
    [InlineData(4, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(0, -4, false)]
    public void A_hero_wakes_the_ghost_within_three_cells_of_its_start_walls_or_not(int dx, int dz, bool wakes)
    {
        using var rig = new EncounterRig(size: 10);
        rig.PutGhost(4, 5);
        foreach (var side in new[] { Side.Top, Side.Left, Side.Bottom, Side.Right }) rig.Match.SetWall(rig.Cell(4, 5), side, true);
        var (tx, tz) = (4 + dx, 5 + dz);
        // Starts the hero one cell further out along the longer axis, x on a tie, so that the
        // tapped cell is the first one in question. For (1, -2) the target is (5, 3) and the start
        // (5, 2); for (4, 0) the start is (9, 5), the last column of the board.
        var (fx, fz) = Math.Abs(dx) >= Math.Abs(dz) ? (tx + Math.Sign(dx), tz) : (tx, tz + Math.Sign(dz));
        rig.PutHero(0, fx, fz);

        rig.Walk(tx, tz);

        var sc = rig.Sc;
        Assert.Equal(wakes, rig.Ghost.isGhostActive);
        Assert.Equal(wakes, rig.Ghost.ghostIcon!.Parent!.ActiveSelf);
        Assert.Equal(wakes, sc.skipButton!.ActiveSelf);
    }

    [Fact]
    public void The_ghost_wakes_once_with_its_dialog_and_then_takes_its_turns()
    {
        using var rig = new EncounterRig();
        var sc = rig.Sc;
        rig.PutGhost(5, 5);
        rig.PutHero(0, 5, 1);
        // Tapped directly and not through Walk, which closes the dialog this test wants to see.
        rig.Match.Tap(5, 2);
        rig.Match.Settle();
        Assert.True(rig.Ghost.isGhostActive);
        Assert.True(sc.dialogPanel!.ActiveSelf);
        Assert.Equal("ghost_woke", sc.dialogPanel.GetComponent<Mazelight.Match.Heroes.Panels.DialogManager>()!.dialogText!.Value);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);

        // Later approaches wake nothing: no second dialog.
        sc.dialogPanel.SetActive(false);
        // Steps out to four cells and back to three, crossing the waking distance a second time.
        rig.Walk(5, 1);
        rig.Walk(5, 2);
        Assert.False(sc.dialogPanel.ActiveSelf);

        // Awake, it moves after the round.
        sc.EndTurnButton();
        rig.FinishGhostTurn();
        // One cell from (5, 5) along the column towards the hero on (5, 2).
        Assert.Same(rig.Cell(5, 4), rig.Ghost.CurrentTile);
    }

    [Fact]
    public void In_the_tutorial_level_the_waking_shows_the_ghost_panel_even_when_it_was_seen_before()
    {
        using var rig = new EncounterRig(levelId: 0, homes: (1, 1));
        // Marks the panel as already seen, which must not keep it from opening in level 0.
        Prefs.SetString("ghostInfoPanelShown", "true");
        rig.PutGhost(4, 4);
        rig.PutHero(0, 4, 0);
        rig.Match.Tap(4, 1);
        rig.Match.Settle();
        Assert.True(rig.Ghost.isGhostActive);
        Assert.True(rig.Sc.ghostInfoPanel!.ActiveSelf);
        // The panel takes the dialog's place; the two don't open together.
        Assert.False(rig.Sc.dialogPanel!.ActiveSelf);
    }

    [Fact]
    public void The_waking_test_is_of_the_hero_that_arrived_though_the_turn_has_passed_on()
    {
        using var rig = new EncounterRig(heroes: 2);
        var sc = rig.Sc;
        rig.PutGhost(5, 5);
        rig.PutHero(0, 5, 1);
        var first = rig.Hero(0);
        // Leaves the first hero a single step, so arriving also ends its turn.
        first.CurrentStep = first.movementRateAtTheStartOfTurn - 1;

        rig.Match.Tap(5, 2);
        rig.Match.Settle();

        // The second hero, now active, stands at (1, 0), nine cells from the ghost. Testing the
        // active hero instead of the one that arrived would leave the ghost asleep.
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.True(rig.Ghost.isGhostActive);
    }

    // A warrior (movement rate 6, damage ratio 1) walks into the ghost.
    [Theory]
    [InlineData(1, 0, 4, false)]
    [InlineData(2, 0, 3, true)]
    [InlineData(2, 1, 4, false)]
    public void Walking_into_the_ghost_costs_the_damage_ratio_and_the_ghost_damage_and_sends_the_hero_home(int ghostDamage,
        int potions, int movementRate, bool dies)
    {
        using var rig = new EncounterRig(tweak: g => g.currentModeGhostDamage = ghostDamage);
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        hero.potionCount = potions;
        rig.PutGhost(5, 5);
        rig.PutHero(0, 5, 4);
        var score = sc.totalScore;

        rig.Match.Tap(5, 5);
        // Looks in after 0.3 s, while the encounter is still playing, because the message of the
        // next turn would replace this one.
        rig.Host.Run(0.3f);
        Assert.Equal("mess_task_panel_ghost_damage", rig.Match.Status);
        Assert.True(rig.Ghost.isGhostVisible);
        rig.Match.Settle();

        Assert.Equal(movementRate, hero.MovementRate);
        Assert.Equal(dies, hero.isDead);
        Assert.Equal(0, hero.potionCount);
        Assert.Same(rig.Cell(0, 0), hero.CurrentTile);
        Assert.Equal(rig.Cell(0, 0).Centre, hero.Transform.Position);
        // A cell holds the index of the hero on it, and -1 when there is none; the hero sent home
        // must not stay recorded here.
        Assert.Equal(-1, rig.Cell(5, 5).isCurrentPlayerTile);
        // A potion spares movement rate but not score: with ghost damage 2 the total falls by 10 +
        // 30 = 40 with or without one.
        Assert.Equal(score - 10 - (10 + 10 * ghostDamage), sc.totalScore);
        Assert.Contains("\"CatchedByGhost\"", rig.Match.AnalyticsText);
        Assert.Same(rig.Cell(5, 5), rig.Ghost.CurrentTile);
        if (dies) Assert.Equal(GameState.End, sc.currentState);
        else
        {
            // Its turn ended at once; the sleeping ghost passes and a new round begins with it.
            Assert.Equal(GameState.PlayersTurn, sc.currentState);
            Assert.Equal(0, hero.CurrentStep);
            // The new round starts from the reduced rate, so the damage lasts beyond the turn in
            // which it was taken.
            Assert.Equal(4, hero.movementRateAtTheStartOfTurn);
        }
    }

    [Fact]
    public void After_walking_into_the_ghost_the_next_hero_gets_its_turn_with_highlight_tap_targets_and_message()
    {
        // With these homes (2, 1) borders only the second hero's cell and (0, 1) only the first's,
        // so the two buttons below tell whose tap targets are lit.
        using var rig = new EncounterRig(heroes: 2, homes: [(0, 0), (2, 0)]);
        var sc = rig.Sc;
        rig.PutGhost(5, 5);
        rig.PutHero(0, 5, 4);
        var (first, second) = (rig.Hero(0), rig.Hero(1));

        rig.Match.Tap(5, 5);
        rig.Match.Settle();

        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.Equal("mess_task_panel_player_turn", rig.Match.Status);
        Assert.True(second.backgroundIcon!.ActiveSelf);
        Assert.False(first.backgroundIcon!.ActiveSelf);
        Assert.True(rig.Cell(2, 1).button!.ActiveSelf);
        Assert.False(rig.Cell(0, 1).button!.ActiveSelf);
        rig.Match.CloseTutorials();
        // Goes beyond the button being shown: tapping it must really move the second hero.
        rig.Walk(2, 1);
        Assert.Same(rig.Cell(2, 1), second.CurrentTile);
    }

    [Theory]
    [InlineData(PlayerClass.Warrior)]
    [InlineData(PlayerClass.Barbarian)]
    [InlineData(PlayerClass.Knight)]
    public void The_resurrection_brings_the_first_hero_back_where_it_fell_with_movement_rate_4(PlayerClass playerClass)
    {
        using var rig = new EncounterRig(playerClass: playerClass);
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        rig.PutGhost(6, 6);
        rig.PutHero(0, 2, 3);
        // Offline the offer opens; taking it resurrects, as its video would.
        Mazelight.Platform.NetworkReachability.Override = false;
        // Lowers the rate directly instead of staging an encounter; CheckState then finds the hero
        // fallen and ends the match.
        hero.MovementRate = 1;
        sc.CheckState();
        Assert.Equal(GameState.End, sc.currentState);
        Assert.True(sc.AnotherLifePanel!.ActiveSelf);
        Assert.Equal(MatchOutcome.Lost, sc.Outcome);
        sc.AnotherLifePanel.SetActive(false);

        GameplayHelpFunctions.ResurrectPlayer();

        Assert.False(hero.isDead);
        Assert.True(hero.Owner.ActiveSelf);
        // The same for each class, whatever rate it began with, and high enough to live on: 3 is
        // death in the encounter rows above.
        Assert.Equal(4, hero.MovementRate);
        Assert.Same(rig.Cell(2, 3), hero.CurrentTile);
        // Index 0 is the first hero, so the cell knows its occupant again as well as the hero
        // knowing its cell.
        Assert.Equal(0, rig.Cell(2, 3).isCurrentPlayerTile);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.True(CameraZoomAndScroll.Instance!.Enabled);
        Assert.True(rig.Cell(2, 4).button!.ActiveSelf);
    }
}
