using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Tests.Traps;
using TrapContent = Mazelight.Tests.Traps.Content;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Match;

/// <summary>The legal moves of the active hero, the one rule that the keys and the taps both reach, and the found walls it reads.</summary>
public class MatchRulesTests
{
    /// <summary>
    /// An open 6 × 6 board; hero 0 at home on [1, 0] (left edge), hero 1 on [0, 0] below it. Over hero 0:
    /// a wall already found; to its right: a wall nobody has found.
    ///
    ///   z=2   .
    ///         =        found wall
    ///   z=1   0 | .    hidden wall to the right
    ///   z=0   1
    ///        x=0
    /// </summary>
    static MatchRig Fixture()
    {
        var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.SetWall(rig.Cell(0, 1), Side.Top, true);
        rig.SetWall(rig.Cell(0, 1), Side.Right, true);
        WallManager.Of(rig.Cell(0, 1).topWall)!.SetDrawn(true);
        rig.Start((0, 1), (0, 0));
        return rig;
    }

    [Fact]
    public void Legal_moves_leave_out_the_edge_and_found_walls_but_not_hidden_walls_or_heroes()
    {
        using var rig = Fixture();
        var rules = rig.Controller.Rules;
        var hero = rig.Hero(0);
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
        Assert.Same(hero, rig.Controller.ActivePlayer);

        // The hidden wall is a legal move (it ends in a bump); the cell of hero 1 too (they meet there).
        Assert.Equal(Sides.Right | Sides.Bottom, rules.LegalMoves);
        Assert.False(rules.CanStep(Side.Left));
        Assert.False(rules.CanStep(Side.Top));
        Assert.False(rules.Step(Side.Top));
        Assert.Equal(0, rig.Controller.StepCountForLeaderboard);

        // No steps left, or a step under way: nothing is legal.
        hero.CurrentStep = hero.movementRateAtTheStartOfTurn;
        Assert.Equal(Sides.None, rules.LegalMoves);
        hero.CurrentStep = 0;
        hero.isMoving = true;
        Assert.Equal(Sides.None, rules.LegalMoves);
        hero.isMoving = false;

        // The tap targets show the rule's answer.
        Assert.True(rig.Cell(1, 1).button!.ActiveSelf);
        Assert.True(rig.Cell(0, 0).button!.ActiveSelf);
        Assert.False(rig.Cell(0, 2).button!.ActiveSelf);

        Assert.True(rules.Step(Side.Right));
        Assert.Equal(1, rig.Controller.StepCountForLeaderboard);
        Assert.True(WallManager.Of(rig.Cell(0, 1).rightWall)!.IsFound);
        Assert.Equal(Sides.None, rules.LegalMoves);
    }

    [Theory]
    [InlineData(PlayerClass.Warrior, 3)]
    [InlineData(PlayerClass.Mage, 5)]
    [InlineData(PlayerClass.Ranger, 11)]
    [InlineData(PlayerClass.Thief, 19)]
    public void Between_steps_of_a_seeded_match_the_tap_targets_shown_are_the_legal_moves(PlayerClass playerClass, int seed)
    {
        using var rig = new MatchRig(seed: seed, size: 8, heroes: 2, playerClass: playerClass, contents: true);
        rig.Start((1, 1), (5, 0));
        var sc = rig.Controller;
        Side[] keys = [Side.Top, Side.Right, Side.Top, Side.Left, Side.Bottom, Side.Right, Side.Top, Side.Top, Side.Right, Side.Left];
        var compared = 0;
        for (var move = 0; move < 60 && sc.currentState != GameState.End; move++)
        {
            if (sc.currentState == GameState.UseAbility)
            {
                rig.Host.Step();
                sc.ActivePlayer!.CurrentTile!.OnClick();
            }
            else sc.Rules.Step(keys[move % keys.Length]);
            // The mage stands still (isMoving) while it chooses a cell to reveal.
            Assert.True(rig.Host.RunUntil(() => sc.currentState == GameState.UseAbility ||
                !sc.IsStepInProgress && sc.ActivePlayer is not { isMoving: true } && sc.currentState != GameState.GhostTurn, 10f));
            rig.Host.Run(0.6f);
            rig.CloseTutorials();
            if (sc.currentState != GameState.PlayersTurn || sc.ActivePlayer?.CurrentTile is not { } at) continue;
            var shown = Sides.None;
            for (var side = Side.Top; side <= Side.Right; side++)
                if (at.Neighbour(side, sc.tilesMatrix) is { button.ActiveSelf: true }) shown |= MatchRules.SideSet(side);
            Assert.Equal(sc.Rules.LegalMoves, shown);
            compared++;
        }
        Assert.True(compared > 20, $"only {compared} turns compared");
    }

    public enum Input { Key, Tap }

    [Theory]
    [InlineData(Input.Key)]
    [InlineData(Input.Tap)]
    public void Keys_and_taps_reach_the_same_rule_whatever_the_tap_targets_show(Input input)
    {
        using var rig = Fixture();
        var hero = rig.Hero(0);
        var above = rig.Cell(0, 2);
        var right = rig.Cell(1, 1);
        void Press(Side side, TileManager cell)
        {
            if (input == Input.Key) rig.Host.PressKey(side == Side.Top ? Key.Up : Key.Right);
            else rig.Tap(cell);
            rig.Host.Step();
        }

        // A target shown behind the found wall does not open it.
        above.button!.SetActive(true);
        Press(Side.Top, above);
        Assert.False(hero.isMoving);
        Assert.Equal(0, rig.Controller.StepCountForLeaderboard);

        // The hidden wall's bump is the same, by key or by tap.
        Press(Side.Right, right);
        Assert.Equal(1, rig.Controller.StepCountForLeaderboard);
        Assert.True(WallManager.Of(rig.Cell(0, 1).rightWall)!.IsFound);
        Assert.Equal("mess_task_panel_wall_stuck", rig.Status);
        Assert.Same(rig.Cell(0, 1), hero.CurrentTile);
    }

    [Fact]
    public void A_key_steps_where_the_rule_allows_even_with_the_target_hidden()
    {
        using var rig = Fixture();
        var below = rig.Cell(0, 0);
        below.button!.SetActive(false);
        rig.Host.PressKey(Key.Down);
        rig.Host.Step();
        Assert.Equal(1, rig.Controller.StepCountForLeaderboard);
        Assert.True(rig.Hero(0).isMoving);
    }

    [Fact]
    public void In_the_mages_choice_a_key_reveals_the_neighbour_on_that_side_once()
    {
        using var rig = new TrapRig(PlayerClass.Mage);
        Assert.Equal(GameState.UseAbility, rig.Sc.currentState);
        rig.Host.Step();
        var above = rig.Cell(1, 2);
        rig.Host.PressKey(Key.Up);
        rig.Host.Step();
        Assert.True(above.isClairvoyanceUsed);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        // Now it is a step, through the same rule as a tap.
        rig.Host.PressKey(Key.Up);
        rig.Host.Step();
        Assert.True(rig.Hero.isMoving);
        Assert.Equal(1, rig.Sc.StepCountForLeaderboard);
    }

    [Fact]
    public void Hiding_or_showing_a_wall_piece_does_not_change_what_the_rules_think_is_found()
    {
        using var rig = Fixture();
        var home = rig.Cell(0, 1);
        var found = WallManager.Of(home.topWall)!;
        var hidden = WallManager.Of(home.rightWall)!;

        found.Renderer.Enabled = false;
        hidden.Renderer.Enabled = true;
        Assert.True(found.IsFound && home.HasVisibleWall(Side.Top));
        Assert.False(hidden.IsFound || home.HasVisibleWall(Side.Right));
        Assert.Equal(Sides.Right | Sides.Bottom, rig.Controller.Rules.LegalMoves);

        // The targets are drawn again from the rule: still none through the found wall.
        home.LightupAdjancedTiles(home, true);
        Assert.False(rig.Cell(0, 2).button!.ActiveSelf);
        Assert.True(rig.Cell(1, 1).button!.ActiveSelf);

        // The drawn but unfound wall is still bumped into.
        rig.Controller.Rules.Step(Side.Right);
        Assert.Equal("mess_task_panel_wall_stuck", rig.Status);
        Assert.True(hidden.IsFound);
    }

    public enum Moment { Bump, Pikes, ArrivalNextToTrap, TurnStartHurt }

    // Which class's ability answers which moment; every other pair goes on as for the warrior.
    static readonly (PlayerClass, Moment)[] Acts =
    [
        (PlayerClass.Ranger, Moment.Bump), (PlayerClass.Knight, Moment.Pikes),
        (PlayerClass.Thief, Moment.ArrivalNextToTrap), (PlayerClass.Barbarian, Moment.TurnStartHurt),
    ];

    public static TheoryData<PlayerClass, Moment, bool> ClassCases()
    {
        var data = new TheoryData<PlayerClass, Moment, bool>();
        foreach (var c in Enum.GetValues<PlayerClass>())
            foreach (var m in Enum.GetValues<Moment>())
                data.Add(c, m, Acts.Contains((c, m)));
        return data;
    }

    [Theory]
    [MemberData(nameof(ClassCases))]
    public void Each_class_answers_its_own_moment(PlayerClass playerClass, Moment moment, bool acts)
    {
        // The mage's clairvoyance would take its first turn over; its own tests are elsewhere.
        using var rig = new TrapRig(playerClass, tweak: g => g.GetCharacterByPlayerClass(PlayerClass.Mage).SpecialAbilityParameter = 0);
        var hero = rig.Hero;
        Assert.Same(HeroAbility.Of(playerClass), HeroAbility.Current);
        Assert.Equal(playerClass, HeroAbility.Current.Class);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        var rate = hero.MovementRate;
        switch (moment)
        {
            case Moment.Bump:
                rig.Match.SetWall(rig.Cell(1, 1), Side.Top, true);
                rig.Walk(1, 2);
                // The ranger keeps one step of this turn; anyone else's turn is over and the next has begun.
                Assert.Equal(acts, hero.CurrentStep == hero.movementRateAtTheStartOfTurn - 1);
                break;
            case Moment.Pikes:
                rig.Place(1, 2, TrapContent.Pikes);
                rig.Walk(1, 2);
                Assert.Equal(acts ? rate : rate - hero.damageRatio, hero.MovementRate);
                break;
            case Moment.ArrivalNextToTrap:
                rig.Place(1, 3, TrapContent.Web);
                rig.Walk(1, 2);
                Assert.Equal(acts, rig.Status == "mess_task_panel_thief_ability");
                break;
            case Moment.TurnStartHurt:
                hero.MovementRate -= 1;
                hero.barbarianAbilityCD = 0;
                rig.Host.Run(1.05f);
                rig.Sc.EndTurnButton();
                rig.Host.Step();
                Assert.Equal(acts ? rate : rate - 1, hero.MovementRate);
                break;
        }
    }
}
