using System.Collections;
using System.Globalization;
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Match.Heroes;

/// <summary>
/// What a hero class adds to the match, one object per class: what happens at the start of its turn,
/// after a bump, on arrival in a cell, on the pikes, when it is hurt, and which badges its panel shows.
/// The turn controller, the bump and the step ask the class of the match and never branch on it themselves.
/// </summary>
public abstract class HeroAbility
{
    static readonly HeroAbility[] byClass =
    [
        new WarriorAbility(), new MageAbility(), new RangerAbility(), new BarbarianAbility(), new KnightAbility(), new ThiefAbility(),
    ];

    public abstract PlayerClass Class { get; }

    /// <summary>The ability of a class; an unknown class has none.</summary>
    public static HeroAbility Of(PlayerClass playerClass) =>
        (uint)playerClass < (uint)byClass.Length ? byClass[(int)playerClass] : byClass[0];

    /// <summary>The ability of the class chosen for the match.</summary>
    public static HeroAbility Current => Of(GameController.Instance?.currentPlayerClass ?? PlayerClass.Warrior);

    /// <summary>The class's record, with its ability parameter.</summary>
    protected Character? Record => GameController.Instance?.GetCharacterByPlayerClass(Class);

    protected int Parameter => Record?.SpecialAbilityParameter ?? 0;

    /// <summary>
    /// The start of the hero's turn, before the poison acts.
    /// </summary>
    /// <returns>True when the ability takes the turn over (the hero's turn then begins when it is done).</returns>
    public virtual bool StartTurn(SceneController sc, PlayerManager hero) => false;

    /// <summary>The heroes' round is over and the ghost is next.</summary>
    public virtual void EndRound(SceneController sc) { }

    /// <summary>A tap in the ability's own turn state chooses a cell for it.</summary>
    public virtual bool ChoosesCell => false;

    /// <summary>The chosen cell, in the ability's turn state.</summary>
    public virtual void ChooseCell(SceneController sc, TileManager cell) { }

    /// <summary>
    /// After the hero has bumped into <paramref name="wall"/> from <paramref name="cell"/>: a routine that
    /// takes the rest of the bump over, or none for the usual end of the turn.
    /// </summary>
    public virtual IEnumerator? AfterBump(SceneController sc, PlayerManager hero, TileManager cell, WallManager? wall) => null;

    /// <returns>True when the arrival in <paramref name="cell"/> set the ability off; the step then waits a second.</returns>
    public virtual bool OnArrival(TileManager cell) => false;

    /// <returns>True when the ability stops the pikes of <paramref name="cell"/>.</returns>
    public virtual bool BlocksPikes(TileManager cell, PlayerManager hero) => false;

    /// <summary>The hero has just lost movement rate.</summary>
    public virtual void OnHurt(PlayerManager hero) { }

    /// <summary>Shows the class's badge on a new hero's panel.</summary>
    public virtual void ShowBadge(PlayerManager hero, Character record) { }

    /// <summary>How many badges the class shows on the hero's panel now.</summary>
    public virtual int Badges(PlayerManager hero) => 0;
}

public sealed class WarriorAbility : HeroAbility
{
    public override PlayerClass Class => PlayerClass.Warrior;
}

/// <summary>Clairvoyance: at the start of its turn, while uses are left, the mage reveals one cell of its choice.</summary>
public sealed class MageAbility : HeroAbility
{
    public override PlayerClass Class => PlayerClass.Mage;

    public override bool StartTurn(SceneController sc, PlayerManager hero)
    {
        if (sc.abilityWasUsed || Record is not { } record || hero.mageAbilityCounter >= record.SpecialAbilityParameter ||
            !sc.AnyCellUnrevealed()) return false;
        sc.abilityWasUsed = true;
        hero.isMoving = true;
        hero.mageAbilityCounter += 1;
        hero.ChangeInventorySize();
        MatchMessages.Show(sc.stateText, "mess_task_panel_wizard_ability");
        sc.currentState = GameState.UseAbility;
        sc.StartRoutine(sc.LightupAllTiles());
        GameplayHelpFunctions.ShowTutorial(sc.mageAbilityInfoPanel, "mageAbilityInfoPanelShown", false, false);
        return true;
    }

    // One reveal a round.
    public override void EndRound(SceneController sc) => sc.abilityWasUsed = false;

    public override bool ChoosesCell => true;

    public override void ChooseCell(SceneController sc, TileManager cell)
    {
        var h = cell.currentPlayer;
        Reveal(sc, cell);
        // Without the reveal the mage's turn must still go on.
        if (sc.currentState == GameState.UseAbility) sc.currentState = GameState.StartPlayersTurn;
        if (h != null)
        {
            h.isMoving = false;
            GameplayHelpFunctions.LightupAllTiles(false);
            var uses = Parameter;
            if (h.mageAbilityCounter == uses)
            {
                MatchMessages.Show(sc.stateText, "mess_task_panel_wizard_ability_empty");
                h.clairvoyanceImage?.SetActive(false);
            }
            else if (h.clairvoyanceAbilityCounterText != null)
                h.clairvoyanceAbilityCounterText.Value = (uses - h.mageAbilityCounter).ToString(CultureInfo.InvariantCulture);
        }
        sc.CheckState();
    }

    /// <summary>The mage reveals a cell: walls, trap or item, ghost and treasure; it is drawn fully lit.</summary>
    static void Reveal(SceneController sc, TileManager cell)
    {
        MatchMessages.Show(sc.stateText, "mess_task_panel_player_turn");
        GameplayHelpFunctions.MakeAllVisible(cell);
        AudioManager.Instance?.PlayMageAbility();
        if (cell.currentPlayer?.mageAbilityParticle is { } effect) cell.World.Instantiate(effect, cell.Centre, Quaternion.Identity);
        cell.ActivateObjectOnTile();
        cell.centerVisited = cell.leftVisited = cell.topVisited = cell.rightVisited = cell.bottomVisited = true;
        cell.isClairvoyanceUsed = true;
        cell.ChangeLightning();
        sc.currentState = GameState.StartPlayersTurn;
    }

    public override void ShowBadge(PlayerManager hero, Character record)
    {
        if (hero.clairvoyanceAbilityCounterText != null)
            hero.clairvoyanceAbilityCounterText.Value = record.SpecialAbilityParameter.ToString(CultureInfo.InvariantCulture);
        hero.clairvoyanceImage?.SetActive(true);
    }

    public override int Badges(PlayerManager hero) => hero.mageAbilityCounter != Parameter ? 1 : 0;
}

/// <summary>A bump with steps left costs the ranger all but one step instead of its turn.</summary>
public sealed class RangerAbility : HeroAbility
{
    public override PlayerClass Class => PlayerClass.Ranger;

    public override IEnumerator? AfterBump(SceneController sc, PlayerManager hero, TileManager cell, WallManager? wall) =>
        hero.CurrentStep < hero.movementRateAtTheStartOfTurn ? KeepOneStep(sc, hero, cell, wall) : null;

    static IEnumerator KeepOneStep(SceneController sc, PlayerManager h, TileManager c, WallManager? wall)
    {
        MatchMessages.Show(sc.stateText, "mess_task_panel_ranger_ability");
        c.LightupAdjancedTiles(c, false);
        h.CopyEffect(h.rangerAbilityParticle);
        AudioManager.Instance?.PlayRangerAbility();
        yield return new WaitSeconds(0.5f);
        wall?.ShowDust();
        h.CurrentStep = h.movementRateAtTheStartOfTurn - 1;
        yield return new WaitSeconds(0.25f);
        GameplayHelpFunctions.HideWeaponAndUseTorch(false, false);
        yield return new WaitSeconds(0.25f);
        c.LightupAdjancedTiles(c, true);
        h.isMoving = false;
        GameplayHelpFunctions.ShowTutorial(sc.rangerAbilityInfoPanel, "rangerAbilityInfoPanelShown", true, false);
    }
}

/// <summary>Regeneration: a hurt barbarian without the treasure heals one point a turn, once the wait since its last hurt is over.</summary>
public sealed class BarbarianAbility : HeroAbility
{
    public override PlayerClass Class => PlayerClass.Barbarian;

    public override bool StartTurn(SceneController sc, PlayerManager hero)
    {
        if (Record is not { } record || hero.MovementRate >= record.MovementRate) return false;
        if (hero.barbarianAbilityCD != 0) hero.barbarianAbilityCD -= 1;
        else if (!hero.haveTreasure)
        {
            AudioManager.Instance?.PlayBarbarianAbility();
            MatchMessages.Show(sc.stateText, "mess_task_panel_regeneration");
            hero.SetAnimationFlag(hero.barbarianRegenerationAnimationTrigger, true);
            hero.CopyEffect(hero.buffParticle);
            hero.MovementRate += 1;
            GameplayHelpFunctions.ShowTutorial(sc.barbarianAbilityInfoPanel, "barbarianAbilityInfoPanelShown", false, false);
            hero.barbarianAbilityCD = record.SpecialAbilityParameter;
        }
        return false;
    }

    // Every hurt starts the wait again.
    public override void OnHurt(PlayerManager hero) =>
        hero.barbarianAbilityCD = Record?.SpecialAbilityParameter ?? hero.barbarianAbilityCD;

    public override void ShowBadge(PlayerManager hero, Character record) => hero.regenerationImage?.SetActive(true);

    public override int Badges(PlayerManager hero) => 1;
}

/// <summary>The knight's shield stops the pikes, then recharges over the class's number of turns.</summary>
public sealed class KnightAbility : HeroAbility
{
    public override PlayerClass Class => PlayerClass.Knight;

    public override bool StartTurn(SceneController sc, PlayerManager hero)
    {
        if (hero.knightAbilityCD == 0) return false;
        hero.knightAbilityCD -= 1;
        hero.ChangeInventorySize();
        if (hero.knightAbilityCD == 0)
        {
            MatchMessages.Show(sc.stateText, "mess_task_panel_block_active");
            hero.blockImage?.SetActive(true);
        }
        return false;
    }

    public override bool BlocksPikes(TileManager cell, PlayerManager hero)
    {
        if (hero.knightAbilityCD != 0) return false;
        cell.UseKnightAbility();
        return true;
    }

    /// <summary>The block on <paramref name="cell"/>: its effects, and the recharge starts.</summary>
    internal void Block(TileManager cell, PlayerManager h)
    {
        var sc = SceneController.Instance ?? cell.sceneController;
        MatchMessages.Show(sc?.stateText, "mess_task_panel_sawtrap_blocked");
        AudioManager.Instance?.PlayKnightAbility();
        h.SetAnimationTrigger(h.knightBlockPikesAnimationTrigger);
        h.CopyEffect(h.knightAbilityParticle);
        h.knightAbilityCD += Parameter;
        h.ChangeInventorySize();
        // Without a recharge the block is ready again at once, and its badge says so.
        h.blockImage?.SetActive(h.knightAbilityCD == 0);
        // The pike routine hands the turn on when it is done with the cell.
        GameplayHelpFunctions.ShowTutorial(sc?.knightAbilityInfoPanel, "knightAbilityInfoPanelShown", false, false);
    }

    public override void ShowBadge(PlayerManager hero, Character record) => hero.blockImage?.SetActive(true);

    public override int Badges(PlayerManager hero) => hero.knightAbilityCD == 0 ? 1 : 0;
}

/// <summary>The thief senses a trap, found or not, on a cell next to it: at the start of its turn and on arrival.</summary>
public sealed class ThiefAbility : HeroAbility
{
    public override PlayerClass Class => PlayerClass.Thief;

    public override bool StartTurn(SceneController sc, PlayerManager hero)
    {
        if (hero.CurrentTile == null || !GameplayHelpFunctions.CheckAdjancedTilesForTraps(hero.CurrentTile)) return false;
        GameplayHelpFunctions.ShowTutorial(sc.thiefAbilityInfoPanel, "thiefAbilityInfoPanelShown", false, false);
        AudioManager.Instance?.PlayThiefAbility();
        sc.StartRoutine(sc.FindATrap());
        return true;
    }

    /// <summary>The start of turn's warning, then the hero's turn.</summary>
    internal static IEnumerator WarnAtTurnStart(SceneController sc)
    {
        var hero = sc.ActivePlayer;
        if (hero == null) yield break;
        hero.CopyEffect(hero.findATrap);
        hero.SetAnimationFlag(hero.thiefAbilityAnimationTrigger, true);
        MatchMessages.Show(sc.stateText, "mess_task_panel_thief_ability");
        yield return new WaitSeconds(1f);
        hero.CurrentStep = 0;
        hero.backgroundIcon?.SetActive(true);
        hero.movementRateAtTheStartOfTurn = hero.MovementRate;
        hero.CurrentTile?.LightupAdjancedTiles(hero.CurrentTile, true);
        sc.currentState = GameState.PlayersTurn;
        sc.SayTurnUnlessToldSince();
        yield return new WaitSeconds(1f);
    }

    public override bool OnArrival(TileManager cell)
    {
        if (!GameplayHelpFunctions.CheckAdjancedTilesForTraps(cell)) return false;
        AudioManager.Instance?.PlayThiefAbility();
        GameplayHelpFunctions.ShowTutorial((SceneController.Instance ?? cell.sceneController)?.thiefAbilityInfoPanel,
            "thiefAbilityInfoPanelShown", false, false);
        // Only a warning: the step goes on after its own second and must not wait for this one.
        cell.StartRoutine(cell.FindATrap());
        return true;
    }

    /// <summary>The warning on arrival in <paramref name="cell"/>.</summary>
    internal static IEnumerator WarnAtArrival(TileManager cell)
    {
        var h = cell.currentPlayer;
        if (h == null) yield break;
        h.CopyEffect(h.findATrap);
        h.SetAnimationFlag(h.thiefAbilityAnimationTrigger, true);
        MatchMessages.Show((SceneController.Instance ?? cell.sceneController)?.stateText, "mess_task_panel_thief_ability");
        yield return new WaitSeconds(2f);
    }
}
