using System.Collections;
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Presentation.Audio;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Match.Board;

// The abilities that act on a cell: the mage's clairvoyance, the knight's block of the pikes and the
// thief's warning after a step.
public sealed partial class TileManager
{
    static Character? ClassRecord(PlayerClass c) => GameController.Instance?.GetCharacterByPlayerClass(c);

    /// <summary>The mage reveals this cell: walls, trap or item, ghost and treasure; it is drawn fully lit.</summary>
    partial void UseClairvoyance()
    {
        var sc = ActiveController;
        MatchMessages.Show(sc?.stateText, "mess_task_panel_player_turn");
        GameplayHelpFunctions.MakeAllVisible(this);
        AudioManager.Instance?.PlayMageAbility();
        if (currentPlayer?.mageAbilityParticle is { } effect) World.Instantiate(effect, Centre, Quaternion.Identity);
        ActivateObjectOnTile();
        centerVisited = leftVisited = topVisited = rightVisited = bottomVisited = true;
        isClairvoyanceUsed = true;
        ChangeLightning();
        if (sc != null) sc.currentState = GameState.StartPlayersTurn;
    }

    /// <summary>The knight's shield stops the pikes of this cell; the block recharges over the class's turns.</summary>
    public void UseKnightAbility()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) return;
        MatchMessages.Show(sc?.stateText, "mess_task_panel_sawtrap_blocked");
        AudioManager.Instance?.PlayKnightAbility();
        h.SetAnimationTrigger(h.knightBlockPikesAnimationTrigger);
        h.CopyEffect(h.knightAbilityParticle);
        h.knightAbilityCD += ClassRecord(PlayerClass.Knight)?.SpecialAbilityParameter ?? 0;
        h.ChangeInventorySize();
        // Without a recharge the block is ready again at once, and its badge says so.
        h.blockImage?.SetActive(h.knightAbilityCD == 0);
        // The pike routine hands the turn on when it is done with the cell.
        GameplayHelpFunctions.ShowTutorial(sc?.knightAbilityInfoPanel, "knightAbilityInfoPanelShown", false, false);
    }

    /// <summary>The thief senses a trap next to the cell it has just reached.</summary>
    partial void UseThiefAbility()
    {
        AudioManager.Instance?.PlayThiefAbility();
        GameplayHelpFunctions.ShowTutorial(ActiveController?.thiefAbilityInfoPanel, "thiefAbilityInfoPanelShown", false, false);
        // Only a warning: the step goes on after its own second and must not wait for this one.
        StartRoutine(FindATrap());
    }

    public IEnumerator FindATrap()
    {
        var h = currentPlayer;
        if (h == null) yield break;
        h.CopyEffect(h.findATrap);
        h.SetAnimationFlag(h.thiefAbilityAnimationTrigger, true);
        MatchMessages.Show(ActiveController?.stateText, "mess_task_panel_thief_ability");
        yield return new WaitSeconds(2f);
    }
}
