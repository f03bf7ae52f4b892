using System.Collections;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

// The four traps. Each routine takes a hero's step into the cell over (the darts run beside the plain
// step); their fixed waits order what happens: the pike loss 0.4 s after the hero stops, before the
// 0.5 s look at whether it lives; the torch 1.75 s after the hero stops, while the web burns; the
// scroll's walk at 1.4 s, after the portal's 1.25 s wait.
public sealed partial class TileManager
{
    /// <summary>The pike models strike again on this trigger each time they fire.</summary>
    public const string PikeStrikeTrigger = "Strike";

    // The web burns in pieces, 0.1 s apart: first these two, then these pairs.
    static readonly int[] webFirstPieces = [3, 9];
    static readonly (int, int)[] webPiecePairs = [(1, 10), (2, 11), (4, 12), (5, 13), (6, 14), (7, 15), (8, 16)];

    // ---- pikes ----

    public IEnumerator MoveToTileWithPikeTrap(bool skipWalk)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null || SentElsewhere(h)) yield break;
        if (!skipWalk)
        {
            yield return WalkOnto(h);
            if (SentElsewhere(h)) yield break;
            yield return new WaitSeconds(0.1f);
            StopWalkAnimation();
        }
        ChangeLightning();
        StepIntoPikeTrap();
        if (!HeroAbility.Current.BlocksPikes(this, h)) StartStep(TakeDamageFromPikes());
        yield return new WaitSeconds(0.5f);
        if (!h.isDead)
        {
            LightTheWayOn(sc, h);
            if (StartTreasureHere()) yield break;
        }
        HandTurnOn(sc, h);
    }

    public void StepIntoPikeTrap()
    {
        TrapEvent("Pike");
        var model = pikes;
        if (model != null)
        {
            model.SetActive(true);
            foreach (var animator in model.GetComponentsInChildren<Animator>(true))
            {
                animator.Enabled = true;
                animator.SetTrigger(PikeStrikeTrigger);
            }
        }
        visibleTrap = true;
        AudioManager.Instance?.PlayPikeTrap();
    }

    public IEnumerator TakeDamageFromPikes()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null) yield break;
        MatchMessages.Show(sc.stateText, "mess_task_panel_sawtrap_damage", h.damageRatio.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.2f);
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.2f);
        h.CopyEffect(h.bloodParticle);
        sc.totalScore -= 20;
        h.MovementRate = h.MovementRate - h.damageRatio;
        GameplayHelpFunctions.ShowTutorial(sc.damageInfoPanel, "damageInfoPanelShown", false, false);
        GameplayHelpFunctions.ShowTutorial(sc.pikeInfoPanel, "pikeInfoPanelShown", false, false);
    }

    // ---- web ----

    public IEnumerator MoveToTileWithWebTrap(bool skipWalk)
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
        web?.SetActive(true);
        ChangeLightning();

        if (h.torchCount > 0)
        {
            if (!skipWalk) StopWalkAnimation();
            h.HoldTorch(true);
            h.SetAnimationTrigger(h.useTorchAnimationTrigger);
            AudioManager.Instance?.PlayUseTorch();
            yield return new WaitSeconds(0.25f);
            StartStep(FireUpWeb());
            yield return new WaitSeconds(1.5f);
            h.HoldTorch(false);
            UseTorch(skipWalk);
            if (!skipWalk)
            {
                yield return Arrive(h, targetPosition);
                if (SentElsewhere(h)) yield break;
                yield return new WaitSeconds(0.1f);
                StopWalkAnimation();
            }
            GameplayHelpFunctions.ShowTutorial(sc.webWithBonusInfoPanel, "webWithBonusInfoPanelShown", false, false);
            if (!isCurrentGhostTile) LightTheWayOn(sc, h);
        }
        else if (skipWalk) StuckInTheWeb();
        else
        {
            StepInTheWeb();
            yield return Arrive(h, targetPosition);
            if (SentElsewhere(h))
            {
                SetMovePitch(1f);
                yield break;
            }
            yield return new WaitSeconds(0.1f);
            StopWalkAnimation();
            StuckInTheWeb();
        }

        if (StartTreasureHere()) yield break;
        HandTurnOn(sc, h);
    }

    /// <summary>The hero walks on into the web at half speed and is caught.</summary>
    public void StepInTheWeb()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) return;
        SetMovePitch(0.5f);
        StartStep(MovePlayerToTile(targetPosition, WalkSpeed / 2));
        MatchMessages.Show(sc?.stateText, "mess_task_panel_webtrap");
        TrapEvent("Web");
        h.SetAnimationTrigger(h.stuckInWebAnimationTrigger);
    }

    /// <summary>The web holds the hero: its turn is over; next turn it walks out as usual.</summary>
    public void StuckInTheWeb()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        SetMovePitch(1f);
        visibleTrap = true;
        if (sc == null || h == null) return;
        sc.totalScore -= 10;
        h.CurrentStep = h.movementRateAtTheStartOfTurn;
        GameplayHelpFunctions.ShowTutorial(sc.webInfoPanel, "webInfoPanelShown", false, false);
    }

    public void UseTorch(bool skipWalk)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) return;
        if (!skipWalk)
        {
            AudioManager.Instance?.PlayPlayerMove(true);
            StartStep(MovePlayerToTile(targetPosition, WalkSpeed));
            h.SetAnimationFlag(h.walkAnimationTrigger, true);
        }
        MatchMessages.Show(sc?.stateText, "mess_task_panel_torch_use");
        Event("UseTorch");
        h.torchCount -= 1;
        if (sc != null) sc.totalScore += 10;
        h.ChangeInventorySize();
        ShowCount(h.torchBonusText, h.torchCount);
        if (h.torchCount <= 0) h.torchBonusImage?.SetActive(false);
        isWebTrap = false;
        isTrap = false;
    }

    /// <summary>The fire eats the web piece by piece in 0.8 s; the web's own object and the fire stay.</summary>
    public IEnumerator FireUpWeb()
    {
        AudioManager.Instance?.PlayWebTrap();
        fireParticles?.SetActive(true);
        var model = web;
        if (model == null) yield break;
        var pieces = new List<SceneObject>(20) { model };
        CollectActive(model, pieces);
        foreach (var i in webFirstPieces) HidePiece(pieces, i);
        foreach (var (a, b) in webPiecePairs)
        {
            yield return new WaitSeconds(0.1f);
            HidePiece(pieces, a);
            HidePiece(pieces, b);
        }
        yield return new WaitSeconds(0.1f);
    }

    // Depth first, as the engine lists an object's transforms.
    static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf) continue;
            into.Add(child);
            CollectActive(child, into);
        }
    }

    // A web model with fewer pieces than the burn asks for burns what it has.
    static void HidePiece(List<SceneObject> pieces, int index)
    {
        if (index > 0 && index < pieces.Count) pieces[index].SetActive(false);
    }

    static void SetMovePitch(float pitch)
    {
        if (AudioManager.Instance?.playerMove is { } move) move.Pitch = pitch;
    }

    // ---- poison darts ----

    public IEnumerator MoveToTileWithPoisonTrap(bool skipWalk)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null || SentElsewhere(h)) yield break;
        if (!skipWalk)
        {
            yield return WalkOnto(h);
            if (SentElsewhere(h)) yield break;
            StopWalkAnimation();
            yield return new WaitSeconds(0.1f);
        }
        ShowPoisonTrap();
        ChangeLightning();
        yield return new WaitSeconds(0.25f);
        if (h.antidoteCount <= 0) GetPoisoned();
        else
        {
            GameplayHelpFunctions.ShowTutorial(sc.poisonWithBonusInfoPanel, "poisonWithBonusInfoPanelShown", false, false);
            UseAntidote();
        }
    }

    public void ShowPoisonTrap()
    {
        if (canvas != null) canvas.Transform.LocalPosition = canvas.Transform.LocalPosition with { Y = 0.12f };
        var model = poison;
        if (model != null)
        {
            model.SetActive(true);
            foreach (var effect in model.GetComponentsInChildren<ParticleEffect>()) effect.Play();
        }
        AudioManager.Instance?.PlayPoisonTrap();
    }

    public void GetPoisoned()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) return;
        h.SetAnimationTrigger(h.getPoisonedAnimationTrigger);
        h.CopyEffect(h.poisonParticle);
        TrapEvent("Poison");
        GameplayHelpFunctions.ShowTutorial(sc?.poisonInfoPanel, "poisonInfoPanelShown", false, false);
        h.isPoisoned = true;
        h.ChangeInventorySize();
        var turns = GameRandom.Range(1, 4);
        if (sc != null) sc.totalScore -= 10 * turns;
        // A second poisoning adds to the turns left.
        h.poisonStatus += turns;
        MatchMessages.Show(sc?.stateText, "mess_task_panel_poisoned", turns.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.poisonImage?.SetActive(true);
        ShowCount(h.poisonStatusText, h.poisonStatus);
        isPoisonDartsTrap = false;
        isTrap = false;
    }

    /// <summary>An antidote is spent: against the darts it blocks them; picked up while poisoned it cures.</summary>
    public void UseAntidote()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) return;
        MatchMessages.Show(sc?.stateText, "mess_task_panel_antidote_use");
        Event("UseAntidote");
        h.CopyEffect(h.buffParticle);
        h.antidoteCount -= 1;
        if (sc != null) sc.totalScore += 10;
        h.ChangeInventorySize();
        ShowCount(h.antidoteBonusText, h.antidoteCount);
        if (h.antidoteCount <= 0) h.antidoteBonusImage?.SetActive(false);
        AudioManager.Instance?.PlayUsePotionBonus();
        isPoisonDartsTrap = false;
        isTrap = false;
    }

    // ---- portal ----

    public IEnumerator MoveToTileWithPortalTrap(bool skipWalk)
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
        else MatchMessages.Show(sc.stateText, "mess_task_panel_portal_to_portal");
        portal?.SetActive(true);

        if (h.nullMagicCount > 0)
        {
            StopWalkAnimation();
            // Out of another portal the hero already stands on the centre; a point left by an earlier entry is no goal.
            if (skipWalk) targetPosition = Centre;
            StartStep(ClosePortal());
            yield return new WaitSeconds(1.25f);
            yield return Arrive(h, targetPosition);
            if (SentElsewhere(h)) yield break;
            StopWalkAnimation();
            yield return new WaitSeconds(0.1f);
            ChangeLightning();
            LightTheWayOn(sc, h);
            if (StartTreasureHere()) yield break;
            HandTurnOn(sc, h);
            yield break;
        }

        if (!skipWalk)
        {
            yield return WalkOnto(h);
            if (SentElsewhere(h)) yield break;
            StopWalkAnimation();
            yield return new WaitSeconds(0.1f);
        }
        else yield return new WaitSeconds(0.5f);
        ChangeLightning();
        if (isCurrentTreasureTile)
        {
            // A dropped treasure can lie on a portal: the hero takes it along.
            h.didPickUpTreasureInPortal = true;
            if (StartTreasureHere()) yield return new WaitSeconds(1.36f);
            else h.didPickUpTreasureInPortal = false;
        }
        StepIntoPortal();
    }

    /// <summary>The portal throws the hero to a random cell, whose contents then act on it at once.</summary>
    public void StepIntoPortal()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null) return;
        MatchMessages.Show(sc.stateText, "mess_task_panel_portal");
        TrapEvent("Portal");
        visibleTrap = true;
        var d = GameplayHelpFunctions.GetRandomTileForTeleport(this, false);
        if (d == null)
        {
            // Nowhere to go: the hero stays, as on a plain cell.
            LightTheWayOn(sc, h);
            HandTurnOn(sc, h);
            return;
        }
        AudioManager.Instance?.PlayTeleportTrap();
        sc.totalScore -= 10;
        ExitPortal(sc, h, d);
        // The ghost's own routine hands the turn on (to the next hero or the ghost); the pick-up's wait must not hold it.
        if (ContentRowOf(d) == ContentRow.Ghost && h.didPickUpTreasureInPortal && sc.currentState == GameState.Wait)
        {
            h.didPickUpTreasureInPortal = false;
            sc.currentState = GameState.PlayersTurn;
        }
        d.TeleportPlayer(true);
        GameplayHelpFunctions.ShowTutorial(sc.portalInfoPanel, "portalInfoPanelShown", false, false);
    }

    // The hero comes out on the destination's centre and the camera follows; the cell records come with the step there.
    static void ExitPortal(SceneController sc, PlayerManager h, TileManager d)
    {
        h.PortalHome(d);
        // Its turn goes on from the exit, unless what it lands on hands it over.
        if (sc.ActivePlayer == h && sc.currentState == GameState.PlayersTurn) h.backgroundIcon?.SetActive(true);
    }

    /// <summary>Starts a step into this cell; without walking the hero stands on its centre.</summary>
    public void TeleportPlayer(bool skipWalk)
    {
        var sc = ActiveController;
        if (sc == null) return;
        if (skipWalk) targetPosition = Centre;
        stepRoutine = sc.StartStepRoutine(this, MovePlayer(skipWalk));
    }

    /// <summary>The scroll closes the portal; the hero then walks on to the cell's centre.</summary>
    public IEnumerator ClosePortal()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (h == null) yield break;
        h.SetAnimationTrigger(h.useScrollAnimationTrigger);
        h.HideOwnWeapons(true);
        AudioManager.Instance?.PlayUseScroll();
        yield return new WaitSeconds(1.4f);
        h.HideOwnWeapons(false);
        portal?.SetActive(false);
        MatchMessages.Show(sc?.stateText, "mess_task_panel_scroll_use");
        Event("UseScroll");
        h.nullMagicCount -= 1;
        if (sc != null) sc.totalScore += 10;
        h.ChangeInventorySize();
        ShowCount(h.scrollBonusText, h.nullMagicCount);
        if (h.nullMagicCount <= 0) h.scrollBonusImage?.SetActive(false);
        isPortalTrap = false;
        isTrap = false;
        StartStep(MovePlayerToTile(targetPosition, WalkSpeed));
        AudioManager.Instance?.PlayPlayerMove(true);
        h.SetAnimationFlag(h.walkAnimationTrigger, true);
        // The portal routine hands the turn on once the hero has arrived, not while it still walks.
        GameplayHelpFunctions.ShowTutorial(sc?.portalWithBonusInfoPanel, "portalWithBonusInfoPanelShown", false, false);
    }
}
