/*
 * Plays three hero abilities over several turns, each on a fresh match built by TrapRig and driven
 * through the controller's own buttons. Reveal clicks an offered cell, and NextRound ends the turn
 * and lets the next one open. Clairvoyance and regeneration act as a turn starts and trap sense as
 * a step ends, so the tests run the host up to that moment before they read the hero, the cells or
 * the status line. The ability strengths that matter go in through the rig's tweak, before play
 * begins.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Scenes.Match.Heroes;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Traps;

/// <summary>The mage's clairvoyance, the thief's trap sense and the barbarian's regeneration over turns.</summary>
public class AbilityTests
{
    /// <summary>
    /// Time runs first so that a step or warning under way can finish, because the end-turn button
    /// does not pass the turn during a step. The frame after it lets the new turn open before its
    /// state is read.
    /// </summary>
    static void NextRound(TrapRig rig)
    {
        rig.Host.Run(1.05f);
        rig.Sc.EndTurnButton();
        rig.Host.Step();
        rig.Match.CloseTutorials();
    }

    static void Reveal(TrapRig rig, TileManager cell)
    {
        // The cells are offered a frame after the round starts.
        rig.Host.Step();
        Assert.True(cell.button!.ActiveSelf);
        cell.OnClick();
    }

    /// <summary>
    /// The parameter of 2 is the number of uses. The counter is already 1 while the first choice is
    /// pending, so a use is counted when the choice is offered and not when a cell is clicked. The
    /// badge shows what remains, 2 - 1 = 1. The second round brings the counter to 2, and the third
    /// opens in PlayersTurn with it unchanged.
    /// </summary>
    [Fact]
    public void Clairvoyance_reveals_one_cell_per_round_until_the_uses_run_out()
    {
        using var rig = new TrapRig(PlayerClass.Mage, tweak: g => g.GetCharacterByPlayerClass(PlayerClass.Mage).SpecialAbilityParameter = 2);
        var hero = rig.Hero;
        var web = rig.Place(5, 5, Content.Web);
        Assert.Equal(GameState.UseAbility, rig.Sc.currentState);
        Assert.Equal(1, hero.mageAbilityCounter);

        Reveal(rig, web);
        Assert.True(web.web!.ActiveSelf);
        Assert.True(web.visibleTrap && web.isClairvoyanceUsed);
        Assert.Same(web.tileEmpty, web.LightPicture);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.False(hero.isMoving);
        Assert.Equal("1", hero.clairvoyanceAbilityCounterText!.Value);
        Assert.True(hero.clairvoyanceImage!.ActiveSelf);
        // The light rises over the revealed cell, not over the mage.
        var effect = rig.Match.World.Find(AbilityEffects.Reveal.Name);
        Assert.NotNull(effect);
        Assert.True(TrapRig.At(effect!.Transform, web.Centre));
        // Only the way on from the mage's cell is offered now.
        Assert.False(rig.Cell(5, 6).button!.ActiveSelf);
        Assert.True(rig.Cell(1, 2).button!.ActiveSelf);

        NextRound(rig);
        Assert.Equal(GameState.UseAbility, rig.Sc.currentState);
        // The revealed cell is not offered again.
        rig.Host.Step();
        Assert.False(web.button!.ActiveSelf);
        Reveal(rig, rig.Cell(6, 6));
        Assert.Equal("mess_task_panel_wizard_ability_empty", rig.Status);
        Assert.False(hero.clairvoyanceImage.ActiveSelf);
        Assert.False(hero.inventoryPanel!.ActiveSelf);

        NextRound(rig);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.Equal(2, hero.mageAbilityCounter);
    }

    /// <summary>
    /// The first reveal only takes the mage out of its opening choice. With the flag then set on
    /// the whole board, the next round has no cell to offer.
    /// </summary>
    [Fact]
    public void With_every_cell_revealed_a_mage_with_uses_left_starts_its_turn_at_once()
    {
        using var rig = new TrapRig(PlayerClass.Mage);
        var hero = rig.Hero;
        Reveal(rig, rig.Cell(3, 3));
        foreach (var cell in rig.Sc.tilesMatrix) cell.isClairvoyanceUsed = true;

        NextRound(rig);
        // Nothing left to offer: no use spent, and no choice the player could never make.
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.Equal(1, hero.mageAbilityCounter);
        Assert.False(hero.isMoving);
        Assert.True(rig.Cell(1, 2).button!.ActiveSelf);
    }

    public sealed record SenseCase(string Name, Content? Trap, bool Wall, bool Spent, bool Warned)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<SenseCase> SenseCases => new()
    {
        new SenseCase("pikes next door", Content.Pikes, false, false, true),
        new SenseCase("pikes behind a wall", Content.Pikes, true, false, true),
        new SenseCase("darts that have fired", Content.Poison, false, true, false),
        new SenseCase("no trap", null, false, false, false),
    };

    /// <summary>
    /// The thief walks from [1, 1] to [2, 1] with the trap on [3, 1], so it stops one cell short of
    /// it. The wall goes between those two cells and must not silence the warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(SenseCases))]
    public void A_thief_senses_an_armed_trap_next_to_the_cell_it_reaches(SenseCase c)
    {
        using var rig = new TrapRig(PlayerClass.Thief);
        var hero = rig.Hero;
        if (c.Trap is { } kind)
        {
            var trap = rig.Place(3, 1, kind);
            // Darts that have fired keep their cell but lose both flags, and that is the state the
            // sense must ignore.
            if (c.Spent) trap.isPoisonDartsTrap = trap.isTrap = false;
        }
        if (c.Wall) rig.Match.SetWall(rig.Cell(2, 1), Side.Right, true);

        rig.Match.Tap(2, 1);
        Assert.True(rig.Host.RunUntil(() => TrapRig.At(hero, rig.Cell(2, 1).Centre)));
        rig.Host.Run(0.2f);
        Assert.Equal(c.Warned, rig.Status == "mess_task_panel_thief_ability");
        Assert.Equal(c.Warned, rig.Match.World.Find(AbilityEffects.TrapSense.Name) != null);
        Assert.Equal(c.Warned, hero.currentHeroModel!.GetComponent<Animator>()!.GetBool(hero.thiefAbilityAnimationTrigger));
        // The step waits a second for the warning, not its two.
        rig.Host.Run(1f);
        Assert.False(rig.Sc.IsStepInProgress);
        Assert.False(hero.isMoving);
        // The model lets the flag go when its pulse is over, so the thief does not glow for the rest of the match.
        rig.Host.Run(1f);
        Assert.False(hero.currentHeroModel!.GetComponent<Animator>()!.GetBool(hero.thiefAbilityAnimationTrigger));
    }

    /// <summary>
    /// From 5 of 7 with a gain of 1, the turn starts give 5, 6, 6, 7, 7: the first adds nothing,
    /// the second and the fourth add one. The start-of-turn rate is compared as well, because the
    /// gain has to be in before the turn's steps are measured against it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 5, 6, 6, 7, 7 })]
    [InlineData(true, new[] { 5, 5, 5, 5, 5 })]
    public void A_wounded_barbarian_regains_one_every_second_turn_start_but_never_with_the_treasure(bool treasure, int[] rates)
    {
        using var rig = new TrapRig(PlayerClass.Barbarian, tweak: g => g.GetCharacterByPlayerClass(PlayerClass.Barbarian).SpecialAbilityParameter = 1);
        var hero = rig.Hero;
        Assert.Equal(7, hero.MovementRate);
        hero.MovementRate = 5;
        hero.haveTreasure = treasure;
        foreach (var expected in rates)
        {
            NextRound(rig);
            Assert.Equal(expected, hero.MovementRate);
            Assert.Equal(expected, hero.movementRateAtTheStartOfTurn);
        }
    }
}
