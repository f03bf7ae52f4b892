/*
 * Springs pikes, webs, darts and portals on a hero and checks the price in movement rate, score
 * and turn, along with what stays on the cell. A test lays its contents first, notes the score,
 * then moves the hero with Walk or ArriveByTeleport and reads the result once the step has
 * settled. Tests of timing use Tap and RunUntil and advance the host in short slices placed just
 * before and just after the moment of interest. Portal tests that need a known exit call
 * NextTeleportTo right before the move, because it prepares the shared random generator. A second
 * hero is added where the test has to see whether the turn was passed on.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Traps;

/// <summary>
/// The four traps, entered by a walk from [1, 1] to [1, 2] or by arriving without walking as a portal's
/// exit does. A warrior has movement rate 6 and damage ratio 1; a knight 5, 1 and a recharge of 2.
/// </summary>
public class TrapTests
{
    // ---- pikes ----

    public sealed record PikeCase(string Name, PlayerClass Class, int DamageRatio, int KnightCD, int KnightRecharge, int Loss,
        bool Blocked, int CDAfter, bool BlockBadgeAfter)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Cooldown 0 means the block is ready, and a block sets the cooldown to the recharge. With a
    /// recharge of 2 the knight goes from 0 to 2 and the badge goes out; with a recharge of 0 it is
    /// back at 0 and the badge stays lit. A knight hit at cooldown 1 keeps that 1, since being
    /// struck does not count it down.
    /// </summary>
    public static TheoryData<PikeCase> PikeCases => new()
    {
        new PikeCase("a warrior loses its damage ratio", PlayerClass.Warrior, 1, 0, 2, 1, false, 0, false),
        new PikeCase("damage ratio 0 loses nothing, still 20 points", PlayerClass.Warrior, 0, 0, 2, 0, false, 0, false),
        new PikeCase("a knight with the block ready blocks", PlayerClass.Knight, 1, 0, 2, 0, true, 2, false),
        new PikeCase("a knight whose block recharges takes the damage", PlayerClass.Knight, 1, 1, 2, 1, false, 1, false),
        new PikeCase("a knight without recharge has the block again at once", PlayerClass.Knight, 1, 0, 0, 0, true, 0, true),
    };

    /// <summary>
    /// A step costs 10 points and unblocked pikes 20 more, so a hit ends 30 below the start and a
    /// block 10 below. The loss of 0 keeps the price in points apart from the damage: that warrior
    /// still pays all 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(PikeCases))]
    public void Pikes_cost_the_damage_ratio_and_twenty_points_unless_the_knight_blocks(PikeCase c)
    {
        using var rig = new TrapRig(c.Class, tweak: g => g.GetCharacterByPlayerClass(PlayerClass.Knight).SpecialAbilityParameter = c.KnightRecharge);
        var hero = rig.Hero;
        hero.damageRatio = c.DamageRatio;
        hero.knightAbilityCD = c.KnightCD;
        // The cooldown was written straight into its field, so the badge is set by hand to agree
        // with it. Whatever the badge shows afterwards is then the work of the entry.
        hero.blockImage!.SetActive(c.Class == PlayerClass.Knight && c.KnightCD == 0);
        var pikes = rig.Place(1, 2, Content.Pikes);
        var rate = hero.MovementRate;
        var score = rig.Sc.totalScore;

        rig.Walk(1, 2);
        Assert.Equal(rate - c.Loss, hero.MovementRate);
        // 10 for the step, and 20 for the pikes unless the shield stopped them, whatever they cost the hero.
        Assert.Equal(score - 10 - (c.Blocked ? 0 : 20), rig.Sc.totalScore);
        // The event is logged for a blocked strike as well, and the pikes stay armed and visible
        // in both outcomes.
        Assert.Equal(1, rig.Count("GetIntoTrap", "Pike"));
        Assert.True(pikes.isTrap && pikes.visibleTrap && pikes.pikes!.ActiveSelf);
        Assert.Equal(c.CDAfter, hero.knightAbilityCD);
        Assert.Equal(c.Blocked, rig.Status == "mess_task_panel_sawtrap_blocked");
        if (c.Class == PlayerClass.Knight) Assert.Equal(c.BlockBadgeAfter, hero.blockImage!.ActiveSelf);
        Assert.True(rig.Cell(1, 3).button!.ActiveSelf);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
    }

    /// <summary>
    /// The pikes take 1 from a rate of 4, and at 3 the hero falls; other tests here show that a
    /// hero still plays on at 4. The second hero is needed so that there is somebody to take the
    /// turn.
    /// </summary>
    [Fact]
    public void A_hero_that_falls_on_the_pikes_leaves_the_turn_to_the_next_with_nothing_lit_where_it_fell()
    {
        using var rig = new TrapRig(heroes: 2);
        // Sounding answers false as long as there is no audio manager, so the sources have to
        // exist before the walk.
        rig.WithSound();
        var hero = rig.Hero;
        hero.MovementRate = 4;
        var pikes = rig.Place(1, 2, Content.Pikes);
        rig.Walk(1, 2);
        Assert.True(hero.isDead);
        // The fall is heard, and the loss of a hero.
        Assert.True(TrapRig.Sounding("playerDie") && TrapRig.Sounding("playerLose"));
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.False(pikes.Neighbour(Side.Top, rig.Sc.tilesMatrix)!.button!.ActiveSelf);
    }

    /// <summary>
    /// The knight has one step left, and walking onto the pikes uses it up. The turn must wait for
    /// the pikes' routine: the index is still 0 when the block is announced and becomes 1 only
    /// after settling. The loop then goes through the four sides of the cell, leaving out a side
    /// with no neighbour and those that CheckAdjancedTiles does not answer with false.
    /// </summary>
    [Fact]
    public void A_knight_blocking_with_its_last_step_hands_the_turn_on_once_the_pikes_are_done()
    {
        using var rig = new TrapRig(PlayerClass.Knight, heroes: 2);
        var knight = rig.Hero;
        var pikes = rig.Place(1, 2, Content.Pikes);
        knight.CurrentStep = knight.movementRateAtTheStartOfTurn - 1;
        rig.Match.Tap(1, 2);
        Assert.True(rig.Host.RunUntil(() => rig.Status == "mess_task_panel_sawtrap_blocked"));
        // Blocked, and still the knight's turn while the pikes' routine holds the cell.
        Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
        rig.Match.Settle();
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
        // Nothing left lit round the knight's cell in the next hero's turn.
        for (var side = Side.Top; side <= Side.Right; side++)
            if (pikes.Neighbour(side, rig.Sc.tilesMatrix) is { } n && GameplayHelpFunctions.CheckAdjancedTiles(n) == false)
                Assert.False(n.button!.ActiveSelf, $"{side} of the pikes is still offered");
        Assert.True(rig.Match.Store.HasKey("knightAbilityInfoPanelShown"));
    }

    /// <summary>
    /// Samples the strike on both sides of its moment. The loss is due 0.1 + 0.4 = 0.5 s after
    /// arrival, so the rate is still 6 at 0.45 s and already 5 at 0.55 s. The way on to [1, 3]
    /// stays unlit until the whole routine is over.
    /// </summary>
    [Fact]
    public void Pikes_strike_on_every_entry_and_the_loss_lands_before_the_look_at_the_hero()
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        var pikes = rig.Place(1, 2, Content.Pikes);
        var animator = pikes.pikes!.GetComponentInChildren<Animator>(true)!;
        Assert.False(animator.Enabled);

        rig.Match.Tap(1, 2);
        Assert.True(rig.Host.RunUntil(() => TrapRig.At(hero, pikes.Centre)));
        // Stopped 0.1 s after arriving; the loss comes 0.4 s later, the look at the hero at 0.5 s.
        rig.Host.Run(0.45f);
        Assert.Equal(6, hero.MovementRate);
        Assert.False(rig.Cell(1, 3).button!.ActiveSelf);
        rig.Host.Run(0.1f);
        Assert.Equal(5, hero.MovementRate);
        Assert.Equal("mess_task_panel_sawtrap_damage", rig.Status);
        Assert.True(animator.Enabled);
        Assert.Equal(TileManager.PikeStrikeTrigger, animator.LastTrigger);
        rig.Match.Settle();
        Assert.True(rig.Cell(1, 3).button!.ActiveSelf);

        rig.Match.CloseTutorials();
        // The hero has to leave and come back to count as a new entry. The trigger would have the
        // same name both times, so its time is compared to prove a second strike, and the rate
        // goes 6, 5, 4.
        rig.Walk(1, 1);
        var struck = animator.LastTriggerTime;
        rig.Walk(1, 2);
        Assert.Equal(4, hero.MovementRate);
        Assert.True(animator.LastTriggerTime > struck);
        Assert.Equal(2, rig.Count("GetIntoTrap", "Pike"));
    }

    // ---- web ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_web_holds_a_hero_without_a_torch_and_burns_with_one(int torches, bool teleported)
    {
        using var rig = new TrapRig(heroes: 2);
        var hero = rig.Hero;
        hero.torchCount = torches;
        // The count was set directly, so the badge is brought into line with it before the web can
        // change either of them.
        hero.torchBonusImage!.SetActive(torches > 0);
        var web = rig.Place(1, 2, Content.Web);
        var score = rig.Sc.totalScore;

        if (teleported)
        {
            rig.ArriveByTeleport(web);
            rig.Match.Settle();
            rig.Match.CloseTutorials();
        }
        else rig.Walk(1, 2);

        Assert.Same(web, hero.CurrentTile);
        Assert.True(TrapRig.At(hero, web.Centre));
        Assert.True(web.web!.ActiveSelf);
        var walked = teleported ? 0 : 10;
        if (torches == 0)
        {
            // Stuck: the turn passes to the second hero; the web stays, now marked.
            Assert.Equal(score - walked - 10, rig.Sc.totalScore);
            Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
            Assert.True(web.isWebTrap && web.isTrap && web.visibleTrap);
            // Arriving out of a portal the hero is caught silently.
            Assert.Equal(teleported ? 0 : 1, rig.Count("GetIntoTrap", "Web"));
            Assert.Equal(!teleported, rig.LastAnimation(hero) == hero.stuckInWebAnimationTrigger);
            Assert.True(rig.Match.Store.HasKey("webInfoPanelShown"));
        }
        else
        {
            Assert.Equal(score - walked + 10, rig.Sc.totalScore);
            Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
            Assert.False(web.isWebTrap || web.isTrap);
            // From one torch the count drops to 0 and the badge goes out; from two it drops to 1
            // and the badge stays, now reading 1.
            Assert.Equal(torches - 1, hero.torchCount);
            Assert.Equal(torches > 1, hero.torchBonusImage!.ActiveSelf);
            Assert.Equal((torches - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), hero.torchBonusText!.Value);
            Assert.Equal(1, rig.Count("UseTorch"));
            Assert.Equal(0, rig.Count("GetIntoTrap", "Web"));
            // Burnt away: only the web's own object and the fire are left.
            Assert.DoesNotContain(web.web!.Children, p => p.ActiveSelf);
            Assert.True(web.fireParticles!.ActiveSelf);
            Assert.False(hero.leftHandTorch!.ActiveSelf);
            Assert.True(hero.rightHandWeapon!.ActiveSelf);
            Assert.True(rig.Cell(1, 3).button!.ActiveSelf);
        }

        // Only this case has a torch left to lose, so it can show that walking back onto the burnt
        // cell does not spend another.
        if (torches == 2)
        {
            // Burnt, the cell is an empty step.
            rig.Walk(1, 1);
            rig.Walk(1, 2);
            Assert.Equal(1, hero.torchCount);
            Assert.Equal(1, rig.Count("UseTorch"));
        }
    }

    /// <summary>
    /// Times run from the halfway point, where the torch comes out. At 0.4 s some pieces are gone,
    /// at 1.8 s all of them are, yet the torch is still counted; by 1.95 s it has been spent. The
    /// order matters to anyone changing the routine: the web disappears first and the count drops
    /// after it.
    /// </summary>
    [Fact]
    public void The_torch_is_spent_as_the_web_has_burnt_away_and_a_caught_hero_walks_in_at_half_speed()
    {
        using var rig = new TrapRig();
        var sound = rig.WithSound();
        var hero = rig.Hero;
        hero.torchCount = 1;
        var web = rig.Place(1, 2, Content.Web);
        var half = hero.Transform.Position + (web.Centre - hero.Transform.Position) / 2;
        rig.Match.Tap(1, 2);
        Assert.True(rig.Host.RunUntil(() => TrapRig.At(hero, half)));
        rig.Host.Run(0.1f + 0.3f);
        // Torch up and the fire eating the web piece by piece, heard as the torch flaring and the web burning.
        Assert.True(TrapRig.Sounding("useTorch") && TrapRig.Sounding("webTrap"));
        Assert.True(hero.leftHandTorch!.ActiveSelf);
        Assert.False(hero.rightHandWeapon!.ActiveSelf);
        Assert.InRange(web.web!.Children.Count(p => !p.ActiveSelf), 1, 15);
        rig.Host.Run(1.4f);
        Assert.Equal(1, hero.torchCount);
        Assert.DoesNotContain(web.web.Children, p => p.ActiveSelf);
        rig.Host.Run(0.15f);
        Assert.Equal(0, hero.torchCount);
        Assert.Equal("mess_task_panel_torch_use", rig.Status);
        rig.Match.Settle();
        rig.Match.CloseTutorials();

        // A second web, no torch: the last half cell takes a second, with the steps sounding low.
        var second = rig.Place(1, 3, Content.Web);
        rig.Match.Tap(1, 3);
        var middle = web.Centre + (second.Centre - web.Centre) / 2;
        Assert.True(rig.Host.RunUntil(() => TrapRig.At(hero, middle)));
        // Together with the next slice this makes 0.4 s from the middle of the way, long before a
        // caught hero is due on the centre. The pitch of 0.5 belongs to the slow half only and
        // must be back at 1 once the hero has arrived.
        rig.Host.Run(0.15f);
        Assert.Equal(0.5f, sound.Pitch);
        Assert.Equal("mess_task_panel_webtrap", rig.Status);
        // At the usual speed the hero would stand on the centre by now.
        rig.Host.Run(0.25f);
        Assert.False(TrapRig.At(hero, second.Centre));
        rig.Match.Settle();
        Assert.True(TrapRig.At(hero, second.Centre));
        Assert.Equal(1f, sound.Pitch);
    }

    // ---- poison darts ----

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, false)]
    public void Darts_poison_for_one_to_three_turns_unless_an_antidote_blocks_them_and_fire_once(int antidotes, int poisonedBefore, bool teleported)
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        hero.antidoteCount = antidotes;
        hero.antidoteBonusImage!.SetActive(antidotes > 0);
        if (poisonedBefore > 0)
        {
            hero.isPoisoned = true;
            hero.poisonStatus = poisonedBefore;
        }
        var darts = rig.Place(1, 2, Content.Poison);
        var score = rig.Sc.totalScore;
        if (teleported)
        {
            rig.ArriveByTeleport(darts);
            rig.Match.Settle();
        }
        else rig.Walk(1, 2);
        // Settling covers the step, but the darts finish slightly later, and their flags, score
        // and status are final only after this wait.
        rig.Host.Run(0.4f);
        rig.Match.CloseTutorials();

        Assert.False(darts.isPoisonDartsTrap || darts.isTrap);
        Assert.True(darts.poison!.ActiveSelf);
        Assert.Equal(0.12f, darts.canvas!.Transform.LocalPosition.Y, 4);
        var walked = teleported ? 0 : 10;
        if (antidotes == 0)
        {
            // New poison adds to what is left of the old, so the difference and not the status
            // itself is the number drawn.
            var turns = hero.poisonStatus - poisonedBefore;
            Assert.InRange(turns, 1, 3);
            Assert.True(hero.isPoisoned);
            Assert.Equal(score - walked - 10 * turns, rig.Sc.totalScore);
            Assert.Equal(hero.poisonStatus.ToString(System.Globalization.CultureInfo.InvariantCulture), hero.poisonStatusText!.Value);
            Assert.True(hero.poisonImage!.ActiveSelf);
            Assert.Equal(1, rig.Count("GetIntoTrap", "Poison"));
        }
        else
        {
            // Blocked, not cured: an earlier poison runs on.
            Assert.Equal(poisonedBefore, hero.poisonStatus);
            Assert.Equal(poisonedBefore > 0, hero.isPoisoned);
            Assert.Equal(0, hero.antidoteCount);
            Assert.False(hero.antidoteBonusImage!.ActiveSelf);
            Assert.Equal(score - walked + 10, rig.Sc.totalScore);
            Assert.Equal(1, rig.Count("UseAntidote"));
            Assert.Equal(0, rig.Count("GetIntoTrap", "Poison"));
            Assert.Equal("mess_task_panel_antidote_use", rig.Status);
        }

        // Spent: the next entry is an empty step.
        var status = hero.poisonStatus;
        rig.Walk(1, 1);
        rig.Walk(1, 2);
        rig.Host.Run(0.4f);
        Assert.Equal(status, hero.poisonStatus);
    }

    // ---- portal ----

    [Fact]
    public void A_portal_throws_the_hero_to_a_random_cell_and_stays_armed_and_marked()
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        var portal = rig.Place(1, 2, Content.Portal);
        var score = rig.Sc.totalScore;
        // Leaves the shared generator ready to draw row 4 and then column 4. It has to come right
        // before the walk, because a draw made in between would send the hero somewhere else.
        rig.NextTeleportTo(4, 4);
        rig.Walk(1, 2);

        var exit = rig.Cell(4, 4);
        Assert.Same(exit, hero.CurrentTile);
        Assert.Same(portal, hero.previousTile);
        Assert.True(TrapRig.At(hero, exit.Centre));
        // This field holds the index of the hero on the cell, or -1 when nobody is there. The
        // portal must let go of hero 0 as the exit takes it in, otherwise the board would have the
        // hero on two cells.
        Assert.Equal(-1, portal.isCurrentPlayerTile);
        Assert.Equal(0, exit.isCurrentPlayerTile);
        Assert.Equal(score - 20, rig.Sc.totalScore);
        Assert.Equal(1, rig.Count("GetIntoTrap", "Portal"));
        Assert.True(portal.isPortalTrap && portal.isTrap && portal.visibleTrap && portal.portal!.ActiveSelf);
        // The turn goes on from the exit.
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.Equal(1, hero.CurrentStep);
        Assert.True(rig.Cell(4, 5).button!.ActiveSelf);
        Assert.False(rig.Cell(1, 3).button!.ActiveSelf);
        Assert.True(hero.backgroundIcon!.ActiveSelf);
        Assert.True(rig.Match.Store.HasKey("portalInfoPanelShown"));
    }

    /// <summary>
    /// Using the scroll earns 10 points. The hero that walks in pays 10 for the step and ends even,
    /// while the one from another portal ends 10 up. Either way the portal is disarmed, and no
    /// portal entry is logged because nobody was thrown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scroll_closes_the_portal_and_the_hero_ends_on_its_centre(bool outOfAnotherPortal)
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        hero.nullMagicCount = 1;
        hero.scrollBonusImage!.SetActive(true);
        var portal = rig.Place(1, 2, Content.Portal);
        var score = rig.Sc.totalScore;
        if (outOfAnotherPortal)
        {
            // An earlier entry left its point elsewhere; coming out of a portal the hero stays where it lands.
            portal.targetPosition = new System.Numerics.Vector3(3, 0, 5);
            rig.ArriveByTeleport(portal);
            rig.Match.Settle();
            rig.Match.CloseTutorials();
        }
        else
        {
            rig.Walk(1, 2);
            // Takes the step's price into the expected base, so that one comparison further down
            // serves both ways of arriving.
            score -= 10;
        }

        Assert.Same(portal, hero.CurrentTile);
        Assert.True(TrapRig.At(hero, portal.Centre));
        Assert.False(portal.isPortalTrap || portal.isTrap);
        Assert.False(portal.portal!.ActiveSelf);
        Assert.Equal(0, hero.nullMagicCount);
        Assert.False(hero.scrollBonusImage.ActiveSelf);
        Assert.Equal(score + 10, rig.Sc.totalScore);
        Assert.Equal(1, rig.Count("UseScroll"));
        Assert.Equal(0, rig.Count("GetIntoTrap", "Portal"));
        Assert.True(hero.rightHandWeapon!.ActiveSelf);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.True(portal.Neighbour(Side.Top, rig.Sc.tilesMatrix)!.button!.ActiveSelf);
    }

    /// <summary>
    /// The hero stops halfway, waits 0.1 s and then spends 1.4 s on the scroll, so it should set
    /// off again at 1.5 s. It is checked at 1.45 s, still in place with the scroll unspent, and at
    /// 1.55 s, moving with the scroll gone. The step is also its last, so the turn may pass only
    /// after the hero has reached the centre.
    /// </summary>
    [Fact]
    public void The_scrolls_walk_starts_at_one_point_four_seconds_and_the_turn_is_handed_on_after_the_arrival()
    {
        using var rig = new TrapRig(heroes: 2);
        var hero = rig.Hero;
        hero.nullMagicCount = 1;
        hero.CurrentStep = hero.movementRateAtTheStartOfTurn - 1;
        var portal = rig.Place(1, 2, Content.Portal);
        var half = hero.Transform.Position + (portal.Centre - hero.Transform.Position) / 2;
        rig.Match.Tap(1, 2);
        Assert.True(rig.Host.RunUntil(() => TrapRig.At(hero, half)));
        rig.Host.Run(0.1f + 1.35f);
        Assert.True(TrapRig.At(hero, half));
        Assert.False(hero.rightHandWeapon!.ActiveSelf);
        Assert.Equal(1, hero.nullMagicCount);
        rig.Host.Run(0.1f);
        Assert.False(TrapRig.At(hero, half));
        Assert.Equal(0, hero.nullMagicCount);
        // Its last step: the turn must not pass while the hero still walks.
        Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
        rig.Match.Settle();
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
        Assert.False(portal.Neighbour(Side.Top, rig.Sc.tilesMatrix)!.button!.ActiveSelf);
        Assert.True(rig.Cell(4, 2).button!.ActiveSelf);
    }

    /// <summary>
    /// The tap is made on the real board, so the walk starts as usual, and the board is swapped
    /// before the hero reaches the portal. With the portal as the only cell there is no exit to
    /// throw to. The hero then stays put, pays only the 10 for the step, and must not be left in a
    /// moving or waiting state.
    /// </summary>
    [Fact]
    public void A_portal_with_nowhere_to_go_leaves_the_hero_on_it()
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        var portal = rig.Place(1, 2, Content.Portal);
        var score = rig.Sc.totalScore;
        var board = rig.Sc.tilesMatrix;
        // A board of the portal alone: no other cell to come out on.
        rig.Match.Tap(1, 2);
        rig.Sc.tilesMatrix = new TileManager[1, 1];
        rig.Sc.tilesMatrix[0, 0] = portal;
        rig.Match.Settle();
        // The real board goes back before the checks, since the rig and the controller look cells
        // up in it.
        rig.Sc.tilesMatrix = board;

        Assert.Same(portal, hero.CurrentTile);
        Assert.True(TrapRig.At(hero, portal.Centre));
        Assert.Equal(score - 10, rig.Sc.totalScore);
        Assert.True(portal.visibleTrap);
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.False(hero.isMoving);
    }

    /// <summary>
    /// The text only labels the case in the test list; the test asserts that it is not empty so
    /// that the parameter is used.
    /// </summary>
    public static TheoryData<Content, string> Landings => new()
    {
        { Content.Pikes, "pikes" },
        { Content.Web, "web, with a torch in hand" },
        { Content.Portal, "portal" },
    };

    /// <summary>
    /// The trap on the exit must act within the same step that entered the portal. Pressing the
    /// end-turn button at the moment of landing must therefore change nothing, and play is still
    /// with hero 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void A_portals_exit_on_a_trap_springs_it_at_once(Content landing, string name)
    {
        Assert.NotEmpty(name);
        using var rig = new TrapRig(heroes: 2);
        var hero = rig.Hero;
        // The torch keeps the web from ending the turn, so the index of 0 checked below holds for
        // the web as it does for the pikes.
        hero.torchCount = landing == Content.Web ? 1 : 0;
        rig.Place(1, 2, Content.Portal);
        var exit = rig.Place(4, 4, landing);
        rig.NextTeleportTo(4, 4);
        rig.Match.Tap(1, 2);
        Assert.True(rig.Host.RunUntil(() => hero.CurrentTile == exit));
        // Out of the portal and into the exit's trap, and the step still under way: no ending the turn under it.
        rig.Sc.EndTurnButton();
        Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
        rig.Match.Settle();
        switch (landing)
        {
            case Content.Pikes:
                Assert.Equal(5, hero.MovementRate);
                Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
                break;
            case Content.Web:
                // Burnt by the torch the hero came out with.
                Assert.Equal(0, hero.torchCount);
                Assert.False(exit.isWebTrap);
                Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
                break;
            default:
                // Thrown on again.
                Assert.True(rig.Count("GetIntoTrap", "Portal") >= 2);
                Assert.NotSame(exit, hero.CurrentTile);
                break;
        }
        Assert.False(rig.Sc.IsStepInProgress);
    }

    // Where a hero lands with the treasure it took from a portal's cell, and who moves next.
    public static TheoryData<Content?, string> TreasureLandings => new()
    {
        { null, "an empty cell: the ghost's turn" },
        { Content.Pikes, "pikes, saved by a potion: the ghost's turn" },
        { Content.Web, "a web: the ghost's turn, though the web spent the hero's steps" },
        { Content.Portal, "the ghost's cell: the next hero's turn, the treasure dropped" },
    };

    /// <summary>
    /// The hero enters the portal where the treasure lies, is thrown to [4, 4] and must still be
    /// holding it when the landing is done. Getting away with it ends the heroes' part of the
    /// round, so the ghost moves next and hero 1 is skipped. Landing on the ghost's own cell costs
    /// the treasure instead, and play goes to hero 1 as usual.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreasureLandings))]
    public void A_treasure_lying_on_a_portal_goes_along_and_the_round_goes_on_after_the_landing(Content? landing, string name)
    {
        Assert.NotEmpty(name);
        using var rig = new TrapRig(heroes: 2);
        var hero = rig.Hero;
        // Given in all cases, though only the pikes use it up; the other landings must leave it at
        // 1.
        hero.potionCount = 1;
        var portal = rig.Place(1, 2, Content.Portal);
        // The treasure was dropped here; the ghost's cell no longer holds it.
        rig.Cell(7, 7).isCurrentTreasureTile = false;
        portal.isCurrentTreasureTile = true;
        rig.Sc.treasure!.Transform.Position = new System.Numerics.Vector3(1, 0, 2);
        // In this table Portal stands for landing on the ghost's cell. No second portal is laid,
        // and the exit stays the plain cell on [4, 4].
        var toGhost = landing == Content.Portal;
        var exit = landing is { } kind && !toGhost ? rig.Place(4, 4, kind) : rig.Cell(4, 4);
        if (toGhost)
        {
            // The ghost has left its start cell and waits on the exit.
            rig.Cell(7, 7).isCurrentGhostTile = false;
            exit.isCurrentGhostTile = true;
            rig.Sc.ghostManager!.CurrentTile = exit;
        }
        rig.NextTeleportTo(4, 4);
        rig.Match.Tap(1, 2);
        rig.Match.Settle(10f);
        rig.Match.CloseTutorials();

        Assert.False(hero.didPickUpTreasureInPortal);
        Assert.NotEqual(GameState.Wait, rig.Sc.currentState);
        Assert.False(portal.isCurrentTreasureTile);
        if (toGhost)
        {
            // Caught by the ghost, the hero is sent back to its home on [1, 1] and the treasure
            // stays on the exit.
            Assert.False(hero.haveTreasure);
            Assert.Same(rig.Cell(1, 1), hero.CurrentTile);
            Assert.True(exit.isCurrentTreasureTile);
            Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
            Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
            return;
        }
        Assert.True(hero.haveTreasure);
        Assert.Same(exit, hero.CurrentTile);
        Assert.False(hero.isDead);
        Assert.Equal(landing == Content.Pikes ? 0 : 1, hero.potionCount);
        // The ghost (asleep) passed, and a new round began: the second hero had no turn in this one.
        Assert.Equal(GameState.PlayersTurn, rig.Sc.currentState);
        Assert.Equal(0, rig.Sc.currentActivePlayerIndex);
        Assert.Equal(0, hero.CurrentStep);
        // A warrior starts at 6, but the turn after it takes the treasure opens at 4. The pikes
        // case reaches the same 4, the potion having made up for the damage.
        Assert.Equal(4, hero.movementRateAtTheStartOfTurn);
    }
}
