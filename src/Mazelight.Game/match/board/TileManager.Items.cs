using System.Collections;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

// Picking up the item lying on a cell. The routine runs beside the plain step, which arrives once the
// hero stands on the cell's centre: after the 1.2 s pick-up and the last half of the walk.
public sealed partial class TileManager
{
    public IEnumerator MoveToTileWithBonus(bool skipWalk)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null || SentElsewhere(h)) yield break;
        if (!skipWalk)
        {
            var half = GetHalfWayPosition();
            yield return Arrive(h, half);
            if (SentElsewhere(h)) yield break;
            yield return new WaitSeconds(0.1f);
        }
        SetBonusActive(true);
        if (!skipWalk)
        {
            var half = GetHalfWayPosition();
            yield return Arrive(h, half);
            if (SentElsewhere(h)) yield break;
            yield return new WaitSeconds(0.1f);
            StopWalkAnimation();
        }
        ChangeLightning();
        AudioManager.Instance?.PlayPickUpTreasure();
        h.HideOwnWeapons(true);
        h.SetAnimationTrigger(h.pickUpBonusAnimationTrigger);
        yield return new WaitSeconds(1.2f);
        h.HideOwnWeapons(false);
        if (!skipWalk)
        {
            h.SetAnimationFlag(h.walkAnimationTrigger, true);
            StartStep(MovePlayerToTile(targetPosition, WalkSpeed));
            AudioManager.Instance?.PlayPlayerMove(true);
        }
        SetBonusActive(false);

        if (isAntidote)
        {
            var wasPoisoned = h.isPoisoned;
            AddBonusToUI(h.antidoteBonusImage, h.antidoteBonusText);
            if (wasPoisoned)
            {
                // Spent at once as a cure. The plain step's arrival runs the turn controller after it; a
                // second run here could hand the turn on before that arrival lights the way.
                UseAntidote();
                RemovePoison();
                if (!skipWalk) yield return Arrive(h, targetPosition);
            }
            GameplayHelpFunctions.ShowTutorial(sc.antidoteBonusInfoPanel, "antidoteBonusInfoPanelShown", false, false);
        }
        else if (isTorch)
        {
            AddBonusToUI(h.torchBonusImage, h.torchBonusText);
            GameplayHelpFunctions.ShowTutorial(sc.torchBonusInfoPanel, "torchBonusInfoPanelShown", false, false);
        }
        else if (isHealPotion)
        {
            AddBonusToUI(h.healBonusImage, h.healBonusText);
            GameplayHelpFunctions.ShowTutorial(sc.healPotionBonusInfoPanel, "healPotionBonusInfoPanelShown", false, false);
        }
        else if (isNullMagicScroll)
        {
            AddBonusToUI(h.scrollBonusImage, h.scrollBonusText);
            GameplayHelpFunctions.ShowTutorial(sc.scrollBonusInfoPanel, "scrollBonusInfoPanelShown", false, false);
        }
    }

    /// <summary>Shows or hides the model of the item lying here.</summary>
    public void SetBonusActive(bool value)
    {
        if (isAntidote) antidote?.SetActive(value);
        else if (isTorch) torch?.SetActive(value);
        else if (isNullMagicScroll) scroll?.SetActive(value);
        else if (isHealPotion) potion?.SetActive(value);
    }

    /// <summary>Moves the item lying here to the hero on the cell: its counter, its badge and the count on it.</summary>
    public void AddBonusToUI(SceneObject? bonusImage, Text? bonusText)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) return;
        bonusImage?.SetActive(true);
        if (isAntidote)
        {
            Picked(sc, "mess_task_panel_antidote_pickup", "PickAntidote");
            isAntidote = false;
            ShowCount(bonusText, ++h.antidoteCount);
        }
        else if (isTorch)
        {
            Picked(sc, "mess_task_panel_torch_pickup", "PickTorch");
            isTorch = false;
            ShowCount(bonusText, ++h.torchCount);
        }
        else if (isHealPotion)
        {
            Picked(sc, "mess_task_panel_heal_pickup", "PickPotion");
            isHealPotion = false;
            ShowCount(bonusText, ++h.potionCount);
        }
        else if (isNullMagicScroll)
        {
            Picked(sc, "mess_task_panel_scroll_pickup", "PickScroll");
            isNullMagicScroll = false;
            ShowCount(bonusText, ++h.nullMagicCount);
        }
        else ShowCount(bonusText, 0);
        h.ChangeInventorySize();
        isBonus = false;
    }

    static void Picked(SceneController? sc, string message, string analyticsEvent)
    {
        MatchMessages.Show(sc?.stateText, message);
        Event(analyticsEvent);
    }

    /// <summary>Cures the hero standing here, who may no longer be the active one, and empties the cell.</summary>
    public void RemovePoison()
    {
        currentPlayer?.ClearPoison();
        isBonus = false;
        isAntidote = false;
    }
}
