/*
 * Builds the object tree for a match's heroes and interface and writes the parts into fields of
 * the SceneController, each PlayerManager and the GhostManager, which is how the rest of the game
 * reaches them. Build is the only entry and its order matters: the badge dialogs come before the
 * hero panels whose badges open them, and the keyboard comes after the panels it must watch.
 * Panels, badges, glows and the end-turn button are created inactive, and nothing here shows them
 * again. Between calls the class keeps just its constant tables and colours and one cached
 * picture.
 */
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.Heroes;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// The heroes and the interface of a match: the hero objects with their models and home markers, the
/// status line and step counter, the hero panels with step slider, dark bar and badges, the ghost's
/// portrait, the end-turn button, the tutorial panels over their shared dim background, the dialog
/// and the hero information panel. Everything is laid out in the 1280 × 720
/// reference units and anchored to the screen's edges, so it reads at any window size.
/// </summary>
public static class MatchInterface
{
    /// <summary>
    /// The top offset shared by the first hero panel and the ghost's frame, so moving it moves both
    /// and they stay level.
    /// </summary>
    const float PanelTop = -78f;
    /// <summary>
    /// The distance from one hero panel to the next, not the height of a panel. Panels are 104
    /// high, so 112 leaves a gap of 8: hero 0 sits at -78, hero 1 at -78 - 112 = -190.
    /// </summary>
    const float HeroPanelHeight = 112f;
    static readonly Color Glow = Color.Hex("#F2C14E", 0.85f);
    static readonly Color TrackColor = Color.Hex("#0F121A");
    static readonly Color StepFill = Color.Hex("#4FC3A1");
    static readonly Color LostColor = Color.Hex("#3A1612");

    /// <summary>The tutorial panels: which field of the controller each one is, and its text.</summary>
    static readonly (string Key, Action<SceneController, SceneObject> Set, Func<Texture>? Icon)[] Tutorials =
    {
        ("ui_tutorial_tap_tile", (s, p) => s.tapTileInfoPanel = p, null),
        ("ui_tutorial_challenge", (s, p) => s.challengeInfoPanel = p, () => MatchPictures.Treasure),
        ("ui_tutorial_step", (s, p) => s.stepInfoPanel = p, null),
        ("ui_tutorial_ghost", (s, p) => s.ghostInfoPanel = p, () => MatchPictures.GhostPortrait),
        ("ui_tutorial_take_damage_from_ghost", (s, p) => s.takeDamageFromGhostInfoPanel = p, () => MatchPictures.GhostPortrait),
        ("ui_tutorial_damage", (s, p) => s.damageInfoPanel = p, null),
        ("ui_tutorial_wall", (s, p) => s.wallInfoPanel = p, () => MatchPictures.Torch),
        ("ui_tutorial_pike", (s, p) => s.pikeInfoPanel = p, null),
        ("ui_tutorial_web", (s, p) => s.webInfoPanel = p, null),
        ("ui_tutorial_poison", (s, p) => s.poisonInfoPanel = p, () => MatchPictures.Poison),
        ("ui_tutorial_portal", (s, p) => s.portalInfoPanel = p, null),
        ("ui_tutorial_pike_with_bonus", (s, p) => s.pikeWithBonusInfoPanel = p, () => MatchPictures.Potion),
        ("ui_tutorial_web_with_bonus", (s, p) => s.webWithBonusInfoPanel = p, () => MatchPictures.Torch),
        ("ui_tutorial_poison_with_bonus", (s, p) => s.poisonWithBonusInfoPanel = p, () => MatchPictures.Antidote),
        ("ui_tutorial_portal_with_bonus", (s, p) => s.portalWithBonusInfoPanel = p, () => MatchPictures.Scroll),
        ("ui_tutorial_heal_potion_bonus", (s, p) => s.healPotionBonusInfoPanel = p, () => MatchPictures.Potion),
        ("ui_tutorial_antidote_bonus", (s, p) => s.antidoteBonusInfoPanel = p, () => MatchPictures.Antidote),
        ("ui_tutorial_scroll_bonus", (s, p) => s.scrollBonusInfoPanel = p, () => MatchPictures.Scroll),
        ("ui_tutorial_torch_bonus", (s, p) => s.torchBonusInfoPanel = p, () => MatchPictures.Torch),
        ("ui_tutorial_treasure", (s, p) => s.treasureInfoPanel = p, () => MatchPictures.Treasure),
        ("ui_tutorial_mage_ability", (s, p) => s.mageAbilityInfoPanel = p, () => MatchPictures.Clairvoyance),
        ("ui_tutorial_barbarian_ability", (s, p) => s.barbarianAbilityInfoPanel = p, () => MatchPictures.Regeneration),
        ("ui_tutorial_thief_ability", (s, p) => s.thiefAbilityInfoPanel = p, () => MatchPictures.Portrait(5)),
        ("ui_tutorial_ranger_ability", (s, p) => s.rangerAbilityInfoPanel = p, () => MatchPictures.Portrait(2)),
        ("ui_tutorial_knight_ability", (s, p) => s.knightAbilityInfoPanel = p, () => MatchPictures.Block),
        ("ui_tutorial_death", (s, p) => s.deathInfoPanel = p, null),
        ("ui_victory", (s, p) => s.winInfoPanel = p, () => MatchPictures.Treasure),
        ("ui_defeat", (s, p) => s.loseInfoPanel = p, null),
        ("ui_tutorial_try_again", (s, p) => s.tryAgainInfoPanel = p, null),
        ("ui_tutorial_skip_button", (s, p) => s.skipButtonInfoPanel = p, null),
        ("ui_tutorial_zoom", (s, p) => s.zoomInfoPanel = p, null),
        ("ui_tutorial_scroll", (s, p) => s.scrollInfoPanel = p, null),
    };

    /// <summary>Makes the heroes and the interface and hands them to the match's controller.</summary>
    public static void Build(World world, SceneController sc)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sc);
        // Without a GameController, as when the scene is started by itself, the class falls back
        // to Warrior. The number is used for the hero's death effect; the models and portraits are
        // made for all classes regardless.
        var classIndex = (int)(GameController.Instance?.currentPlayerClass ?? GameController.PlayerClass.Warrior);
        // Four canvases keep the layers apart: the standing display, then badge dialogs, hero
        // information and the dialog, then tutorials, then the end screen. Their numbers rise in
        // that order, so a new panel belongs on the canvas whose layer it should share.
        var hud = UiFactory.ScreenCanvas("MatchCanvas", 10);
        var panels = UiFactory.ScreenCanvas("MatchPanels", 20);
        var tutorials = UiFactory.ScreenCanvas("TutorialCanvas", 30);
        var end = UiFactory.ScreenCanvas("EndCanvas", 40);

        StatusLine(hud, sc);
        // Must run before the loop, since each hero panel looks its badges' dialogs up in this
        // dictionary.
        var infoDialogs = ItemInfoDialogs(panels);
        // playersCount has to be set before Build; at zero no hero, marker or panel is made. The
        // three lists grow together, so one index means the same hero in each as long as they
        // start out equally long. They are appended to, not cleared.
        for (var i = 0; i < sc.playersCount; i++)
        {
            var hero = Hero(i, classIndex);
            sc.players.Add(hero.Owner);
            sc.playersSpot.Add(HomeMarker(i));
            sc.playersIcons.Add(HeroPanel(hud, hero, i, sc, infoDialogs));
        }
        GhostPortrait(hud, sc);
        sc.skipButton = EndTurnButton(hud, sc);
        sc.heroInfoPanel = HeroInfoPanel(panels);
        sc.dialogPanel = DialogPanel.Build(panels);
        TutorialPanels(tutorials, sc);
        sc.EndScreenPanel = EndScreen.EndScreenBuilder.Build(end);
        // The end screen is told about the hud canvas if it carries an EndScreenFit; without that
        // component the step is skipped.
        sc.EndScreenPanel.GetComponent<EndScreen.EndScreenFit>()?.Covered.Add(hud);

        // Comes last because it collects panels made above. MatchKeyboard ignores its keys while
        // any blocker is active in the hierarchy, so a new panel that covers the board should be
        // added here too. The tutorials need no entries of their own: their shared background
        // stands for them.
        var keys = new SceneObject("MatchKeyboard").AddComponent<MatchKeyboard>();
        if (sc.backgroundInfoPanel != null) keys.blockers.Add(sc.backgroundInfoPanel);
        keys.blockers.Add(sc.heroInfoPanel);
        keys.blockers.Add(sc.dialogPanel);
        keys.blockers.Add(sc.EndScreenPanel);
        foreach (var d in infoDialogs.Values) keys.blockers.Add(d);

        // The script object exists only when a script was requested; an ordinary match gets none.
        if (MatchScript.Requested is { } script) new SceneObject("MatchScript").AddComponent(MatchScript.Parse(script));
    }

    // ---- heroes on the board ----

    static PlayerManager Hero(int index, int classIndex)
    {
        // Out of view until its start cell is chosen.
        var o = new SceneObject("Hero" + index);
        o.Transform.Position = new Vector3(-100, 0, -100);
        // Each hero gets a model and a portrait for every class, both added in the order of
        // HeroModels.ClassNames, so index k means the same class in the two lists. All models
        // start inactive, and the right one has to be activated later.
        var models = new List<SceneObject>();
        var icons = new List<Texture>();
        for (var k = 0; k < HeroModels.ClassNames.Length; k++)
        {
            var model = HeroModels.Build(k, o);
            model.SetActive(false);
            models.Add(model);
            icons.Add(MatchPictures.Portrait(k));
        }
        // Captured by the template function below, which runs later. The fall therefore shows the
        // class that was chosen when Build ran, even if GameController's choice has changed since.
        var deathClass = classIndex;
        // The initializer fills the fields before AddComponent receives the component, so it is
        // never attached half set up. Picking up a treasure and picking up a bonus share one
        // animation trigger.
        return o.AddComponent(new PlayerManager
        {
            heroModel = models,
            heroIcon = icons,
            bloodParticle = MatchEffects.Blood,
            poisonParticle = MatchEffects.Poison,
            buffParticle = MatchEffects.Buff,
            knightAbilityParticle = AbilityEffects.ShieldBlock,
            mageAbilityParticle = AbilityEffects.Reveal,
            rangerAbilityParticle = AbilityEffects.SureFooting,
            findATrap = AbilityEffects.TrapSense,
            deathEffect = new Template("HeroFalls", _ =>
            {
                // A new object is made on each call, so two falls never share a HeroDeathEffect.
                var fall = new SceneObject("HeroFalls");
                fall.AddComponent(new HeroDeathEffect { ClassIndex = deathClass });
                return fall;
            }),
            walkAnimationTrigger = HeroAnimations.Walk,
            hitWallAnimationTrigger = HeroAnimations.HitWall,
            takeDamageFromGhoustAnimationTrigger = HeroAnimations.Hit,
            getPoisonedAnimationTrigger = HeroAnimations.Poisoned,
            useTorchAnimationTrigger = HeroAnimations.UseTorch,
            useScrollAnimationTrigger = HeroAnimations.UseScroll,
            stuckInWebAnimationTrigger = HeroAnimations.Stuck,
            knightBlockPikesAnimationTrigger = HeroAnimations.Block,
            pickUpTreasureAnimationTrigger = HeroAnimations.PickUp,
            pickUpBonusAnimationTrigger = HeroAnimations.PickUp,
            thiefAbilityAnimationTrigger = HeroAnimations.Sense,
            barbarianRegenerationAnimationTrigger = HeroAnimations.Regenerate,
        });
    }

    /// <summary>
    /// A hero's start marker: the rules place it 1.5 below the floor of the home cell, so its ring sits
    /// that much higher on it and shows just over the floor.
    /// </summary>
    static SceneObject HomeMarker(int index)
    {
        var o = new SceneObject("PlayerSpot" + index);
        o.Transform.Position = new Vector3(-100, -1.5f, -100);
        var ring = new SceneObject("Ring", o);
        // Undoes the marker's own depth: with the marker at y = -1.5 the ring lies at -1.5 + 1.512
        // = 0.012. The last 0.012 lifts it off the floor, where two surfaces at the same height
        // would flicker.
        ring.Transform.LocalPosition = new Vector3(0, 1.5f + 0.012f, 0);
        var b = new MeshBuilder { Ambient = 1f };
        // Twenty-four quads of 15 degrees each form the band between radius 0.30 and 0.38. The
        // last one, s = 23, ends at 24 * Tau / 24, a full turn, and so meets the first.
        const int sides = 24;
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides;
            var a1 = (s + 1) * MathF.Tau / sides;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Wound to face up, so the ring shows from the camera above.
            b.Quad(P(a0, 0.30f), P(a1, 0.30f), P(a1, 0.38f), P(a0, 0.38f), Color.White);
        }
        ring.AddComponent(new MeshRenderer
        {
            Mesh = b.ToMesh("home-ring"),
            Material = new Material("home-ring", Color.Hex("#F2C14E", 0.7f), transparent: true) { Unlit = true },
            SortOrder = 1,
        });
        return o;
    }

    // ---- the status line, the step counter and the heroes' panels ----

    static void StatusLine(SceneObject hud, SceneController sc)
    {
        // At the reference width of 1280 the centred bar runs from 280 to 1000, while the step
        // panel ends at 16 + 230 = 246. Widening either by more than the 34 units between them
        // makes them overlap.
        var bar = UiFactory.Panel("StatusPanel", hud, new Vector2(0.5f, 1f), new Vector2(720, 54), new Vector2(0, -12));
        sc.stateText = UiFactory.Label("StateText", bar, "", new Vector2(0.5f, 0.5f), new Vector2(690, 46));
        var steps = UiFactory.Panel("StepPanel", hud, new Vector2(0, 1), new Vector2(230, 54), new Vector2(16, -12));
        sc.stepText = UiFactory.Label("StepText", steps, "", new Vector2(0.5f, 0.5f), new Vector2(210, 46), UiFactory.CounterSize,
            color: UiFactory.Gold);
    }

    /// <summary>
    /// Builds one hero's panel from the outside in and stores its movable parts in the hero's
    /// fields as it goes. The returned frame is hidden and goes into the controller's playersIcons.
    /// </summary>
    static SceneObject HeroPanel(SceneObject hud, PlayerManager hero, int index, SceneController sc,
        Dictionary<string, SceneObject> infoDialogs)
    {
        var frame = UiFactory.Node("HeroPanel" + index, hud, new Vector2(0, 1), new Vector2(380, 104),
            new Vector2(16, PanelTop - index * HeroPanelHeight));
        frame.SetActive(false);

        // A corner radius of half the size makes this a circle. It shares its centre with the
        // portrait, (-2 + 50, -50) against (4 + 44, -6 - 44), so a rim of 6 units shows around the
        // picture. Resize or move both together.
        var glow = UiFactory.Node("TurnGlow", frame, new Vector2(0, 1), new Vector2(100, 100), new Vector2(-2, 0));
        glow.AddComponent(new Image { Color = Glow, CornerRadius = 50, CatchesTouches = false });
        glow.AddComponent<Pulse>();
        glow.SetActive(false);
        hero.backgroundIcon = glow;

        var portrait = UiFactory.Node("Portrait", frame, new Vector2(0, 1), new Vector2(88, 88), new Vector2(4, -6));
        // No picture is set here; the hero receives the object as playerIcon and carries the
        // portraits in heroIcon. The image is also the button's target graphic.
        var portraitImage = portrait.AddComponent(new Image { PreserveAspect = true });
        portrait.AddComponent(new Button { TargetGraphic = portraitImage }).AddListener(sc.ShowHeroInfoPanel);
        hero.playerIcon = portrait;

        // The slider's frame: a boot mark on the left, then the track with one tick per step.
        var sliderBG = UiFactory.Node("SliderBG", frame, new Vector2(0, 1), new Vector2(180, 34), new Vector2(100, -8));
        // With the pivot in the top-left corner, a later change of size moves the right and bottom
        // edges and leaves the left edge where it is.
        UiFactory.Rect(sliderBG).Pivot = new Vector2(0, 1);
        sliderBG.AddComponent(new Image { Color = UiFactory.PanelColor, CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 2 });
        var boot = UiFactory.Node("StepMark", sliderBG, new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(18, 0));
        boot.AddComponent(new Image { Picture = StepMark, PreserveAspect = true, CatchesTouches = false });
        hero.sliderBG = sliderBG;

        // The track, the slider and the row of ticks use the same rectangle, 120 by 16 at x = 50.
        // They must change together, or the ticks and the fill drift off the track. The right end,
        // 50 + 120 = 170, leaves 10 units inside the frame.
        var track = UiFactory.Node("SliderBG2", sliderBG, new Vector2(0, 0.5f), new Vector2(120, 16), new Vector2(50, 0));
        track.AddComponent(new Image { Color = TrackColor, CornerRadius = 3, CatchesTouches = false });
        hero.sliderBG2 = track;

        var sliderObject = UiFactory.Node("StepSlider", sliderBG, new Vector2(0, 0.5f), new Vector2(120, 16), new Vector2(50, 0));
        var fill = new SceneObject("Fill", sliderObject);
        var fillRect = fill.AddComponent<RectTransform>();
        // Anchors at both corners with a zero size delta make the fill exactly as large as the
        // slider. The pivot on the left keeps that side in place when the fill gets shorter.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = StepFill, CornerRadius = 3, CatchesTouches = false });
        // The dark bar for lost health starts with zero width at the slider's right end, so
        // nothing of it shows until the hero's missingHPFill is widened.
        var lost = UiFactory.Node("MissingHP", sliderObject, new Vector2(1, 0.5f), new Vector2(0, 16));
        lost.AddComponent(new Image { Color = LostColor, CornerRadius = 3, CatchesTouches = false });
        hero.missingHPFill = lost;
        // The slider only displays a value, so it takes no input. A white tint for the disabled
        // state keeps the fill in its own colour instead of fading it.
        hero.stepSlider = sliderObject.AddComponent(new Slider { Fill = fillRect, Interactable = false, DisabledTint = Color.White });

        var ticks = UiFactory.Node("SliderLine", sliderBG, new Vector2(0, 0.5f), new Vector2(120, 16), new Vector2(50, 0));
        ticks.AddComponent(new StepTicks { UnitsPerStep = PlayerManager.UnitsPerStep });
        // Twelve marks are made in advance, hidden and all at the left end of the row. Their
        // spacing depends on the hero's steps, which is why StepTicks is given the number of
        // slider units in one step.
        for (var t = 0; t < 12; t++)
        {
            var tick = UiFactory.Node("Tick" + t, ticks, new Vector2(0, 0.5f), new Vector2(2, 16));
            tick.AddComponent(new Image { Color = UiFactory.PanelColor, CatchesTouches = false });
            tick.SetActive(false);
        }
        hero.sliderLine = ticks;

        // Badges: items carried, poison, the class's ability and the treasure, packed left to right.
        var inventory = UiFactory.Node("Inventory", frame, new Vector2(0, 1), new Vector2(80, 56), new Vector2(100, -46));
        // The top-left pivot keeps the row's left edge in place if its width changes with the
        // number of badges.
        UiFactory.Rect(inventory).Pivot = new Vector2(0, 1);
        inventory.AddComponent(new Image { Color = UiFactory.PanelColor, CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1 });
        inventory.AddComponent<BadgeRow>();
        inventory.SetActive(false);
        hero.inventoryPanel = inventory;
        // The order of these calls is the order of the badges in the row. A kind that
        // ItemInfoDialogs does not list throws here while the match is being built. Badges without
        // a number discard the label, though Badge still creates it empty. The labels are passed
        // as out arguments, so the hero's members for them must stay fields, not properties.
        hero.treasureIcon = Badge(inventory, "TreasureBadge", MatchPictures.Treasure, infoDialogs["treasure"], out _);
        hero.healBonusImage = Badge(inventory, "HealBadge", MatchPictures.Potion, infoDialogs["potion"], out hero.healBonusText);
        hero.antidoteBonusImage = Badge(inventory, "AntidoteBadge", MatchPictures.Antidote, infoDialogs["antidote"], out hero.antidoteBonusText);
        hero.scrollBonusImage = Badge(inventory, "ScrollBadge", MatchPictures.Scroll, infoDialogs["scroll"], out hero.scrollBonusText);
        hero.torchBonusImage = Badge(inventory, "TorchBadge", MatchPictures.Torch, infoDialogs["torch"], out hero.torchBonusText);
        hero.poisonImage = Badge(inventory, "PoisonBadge", MatchPictures.Poison, infoDialogs["poison"], out hero.poisonStatusText);
        hero.blockImage = Badge(inventory, "BlockBadge", MatchPictures.Block, infoDialogs["block"], out _);
        hero.clairvoyanceImage = Badge(inventory, "ClairvoyanceBadge", MatchPictures.Clairvoyance, infoDialogs["clairvoyance"],
            out hero.clairvoyanceAbilityCounterText);
        hero.regenerationImage = Badge(inventory, "RegenerationBadge", MatchPictures.Regeneration, infoDialogs["regeneration"], out _);
        return frame;
    }

    /// <summary>
    /// Makes a hidden badge whose tap opens the shared dialog through its InventoryItemManager.
    /// That component is added before the button because the button's listener is one of its
    /// methods.
    /// </summary>
    static SceneObject Badge(SceneObject row, string name, Texture picture, SceneObject infoDialog, out Text? count)
    {
        var badge = UiFactory.Node(name, row, new Vector2(0, 0.5f), new Vector2(46, 46));
        var image = badge.AddComponent(new Image { Picture = picture, PreserveAspect = true });
        var item = badge.AddComponent(new InventoryItemManager { infoDialog = infoDialog });
        badge.AddComponent(new Button { TargetGraphic = image }).AddListener(item.ShowInfoDialogButton);
        count = UiFactory.Label("Count", badge, "", new Vector2(1, 0), new Vector2(30, 24), 18, TextAlign.BottomRight, offset: new Vector2(6, -4));
        // The number lies over the badge's lower right corner, so it must let touches through, or
        // a tap on it would miss the button.
        count.CatchesTouches = false;
        badge.SetActive(false);
        return badge;
    }

    /// <summary>One explanation panel per badge kind, shared by the heroes' badges.</summary>
    static Dictionary<string, SceneObject> ItemInfoDialogs(SceneObject canvas)
    {
        // The kind names are the keys HeroPanel looks up, so renaming one means changing both
        // places. Poison, the items and the treasure reuse the tutorials' texts, while the three
        // abilities use the class descriptions.
        var texts = new (string Kind, string Key, Texture Picture)[]
        {
            ("treasure", "ui_tutorial_treasure", MatchPictures.Treasure),
            ("potion", "ui_tutorial_heal_potion_bonus", MatchPictures.Potion),
            ("antidote", "ui_tutorial_antidote_bonus", MatchPictures.Antidote),
            ("scroll", "ui_tutorial_scroll_bonus", MatchPictures.Scroll),
            ("torch", "ui_tutorial_torch_bonus", MatchPictures.Torch),
            ("poison", "ui_tutorial_poison", MatchPictures.Poison),
            ("block", "knightSpecialDescription", MatchPictures.Block),
            ("clairvoyance", "mageSpecialDescription", MatchPictures.Clairvoyance),
            ("regeneration", "barbarianSpecialDescription", MatchPictures.Regeneration),
        };
        var dialogs = new Dictionary<string, SceneObject>();
        foreach (var (kind, key, picture) in texts)
        {
            // The holder fills the canvas and carries both the dim background and the panel, so
            // switching this one object shows or hides them together.
            var holder = new SceneObject("ItemInfo_" + kind, canvas);
            holder.AddComponent<RectTransform>().Stretch();
            UiFactory.Dim("Dim", holder, 0.45f);
            var panel = TextPanel(holder, "Panel", key, picture, out var close);
            // Each pass of the loop has its own holder variable, so each button closes its own
            // dialog. Closing just hides it, which lets the same dialog be opened again from any
            // hero's badge.
            close.AddListener(() => holder.SetActive(false));
            holder.SetActive(false);
            dialogs[kind] = holder;
            _ = panel;
        }
        return dialogs;
    }

    // ---- the ghost's portrait and the end-turn button ----

    static void GhostPortrait(SceneObject hud, SceneController sc)
    {
        // Below the pause button of the top-right corner, level with the hero's portrait.
        var frame = UiFactory.Node("GhostFrame", hud, new Vector2(1, 1), new Vector2(100, 100), new Vector2(-16, PanelTop));
        var glow = UiFactory.Node("GhostTurnGlow", frame, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        glow.AddComponent(new Image { Color = Color.Hex("#BFE8FF", 0.8f), CornerRadius = 50, CatchesTouches = false });
        glow.AddComponent<Pulse>();
        glow.SetActive(false);
        var icon = UiFactory.Node("GhostIcon", frame, new Vector2(0.5f, 0.5f), new Vector2(88, 88));
        icon.AddComponent(new Image { Picture = MatchPictures.GhostPortrait, PreserveAspect = true, CatchesTouches = false });
        frame.SetActive(false);
        // The controller's ghost must be set before Build for this link to be made. Without a
        // ghost or its GhostManager the frame is still built but stays unconnected and hidden.
        if (sc.ghost?.GetComponent<GhostManager>() is { } ghost)
        {
            ghost.ghostIcon = icon;
            ghost.backgroundIcon = glow;
        }
    }

    /// <summary>
    /// Returns the object that holds the Button, not the Button itself. It becomes the controller's
    /// skipButton, and MatchKeyboard clicks it only while it is active, so hiding it also disables
    /// Space and Enter.
    /// </summary>
    static SceneObject EndTurnButton(SceneObject hud, SceneController sc)
    {
        var button = UiFactory.Button("EndTurnButton", hud, "", new Vector2(1, 0), new Vector2(240, 68), sc.EndTurnButton,
            new Vector2(-20, 20), Color.Hex("#2C4A44"));
        var label = button.Owner.GetComponentInChildren<Text>();
        if (label != null) LocalizedText.On(label, "ui_end_turn");
        if (label != null) label.FontSize = UiFactory.BodySize + 2;
        button.Owner.SetActive(false);
        return button.Owner;
    }

    // ---- panels ----

    static SceneObject HeroInfoPanel(SceneObject canvas)
    {
        var holder = new SceneObject("HeroInfo", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        UiFactory.Dim("Dim", holder, 0.55f);
        var panel = UiFactory.Panel("HeroInfoPanel", holder, new Vector2(0.5f, 0.5f), new Vector2(600, 380));
        panel.AddComponent<PopIn>();
        // The manager sits on the holder, which covers the dim background as well as the panel,
        // and its fields are filled with the parts made below.
        var manager = holder.AddComponent(new HeroesInfoPanelManager());
        var image = UiFactory.Node("HeroImage", panel, new Vector2(0, 1), new Vector2(150, 150), new Vector2(30, -30));
        manager.heroImage = image.AddComponent(new Image { PreserveAspect = true, CatchesTouches = false });
        // Same class order as the heroes' own portraits, so a class number picks the matching
        // picture here too.
        for (var k = 0; k < HeroModels.ClassNames.Length; k++) manager.heroSprites.Add(MatchPictures.Portrait(k));
        manager.heroClassText = UiFactory.Label("ClassText", panel, "", new Vector2(0, 1), new Vector2(380, 48), UiFactory.HeadingSize,
            TextAlign.Left, UiFactory.Gold, new Vector2(200, -34));
        manager.heroStepCountText = UiFactory.Label("StepsText", panel, "", new Vector2(0, 1), new Vector2(380, 34), UiFactory.BodySize,
            TextAlign.Left, offset: new Vector2(200, -96));
        manager.heroArmorCountText = UiFactory.Label("DefenceText", panel, "", new Vector2(0, 1), new Vector2(380, 34), UiFactory.BodySize,
            TextAlign.Left, offset: new Vector2(200, -136));
        // The rows are stacked by hand in a panel 380 high. The portrait ends at 30 + 150 = 180
        // and this text runs from 196 to 292, while the button's top edge is at 380 - 22 - 56 =
        // 302. A taller text needs a taller panel.
        manager.heroAbilityText = UiFactory.Label("AbilityText", panel, "", new Vector2(0.5f, 1), new Vector2(540, 96), UiFactory.BodySize,
            TextAlign.TopLeft, UiFactory.SecondaryText, new Vector2(0, -196));
        var close = UiFactory.Button("CloseButton", panel, "", new Vector2(0.5f, 0), new Vector2(200, 56), manager.CloseHeroInfoPanelButton,
            new Vector2(0, 22));
        Localized(close, "ui_close");
        // The focus scope and the button call the same method, so both ways of closing have the
        // same effect.
        holder.AddComponent(new FocusScope { Close = manager.CloseHeroInfoPanelButton, DefaultButton = close });
        holder.SetActive(false);
        return holder;
    }

    static void TutorialPanels(SceneObject canvas, SceneController sc)
    {
        // Named as the resurrect offer expects the tutorials' background to be.
        var background = UiFactory.Dim("InfoBackGround", canvas, 0.55f);
        background.SetActive(false);
        sc.backgroundInfoPanel = background;
        // The table drives everything: each row's picture is fetched only now, and its setter
        // stores the panel in the controller. A new tutorial needs a row there and a field to
        // receive it.
        foreach (var (key, set, icon) in Tutorials)
        {
            var panel = TextPanel(canvas, "Tutorial_" + key, key, icon?.Invoke(), out var close);
            // The manager is attached to the button's own object, not to the panel, and closing
            // goes through it rather than simply hiding the panel as the badge dialogs do.
            var manager = close.Owner.AddComponent<InfoPanelManager>();
            close.AddListener(manager.CloseInfoPanel);
            // Closing by focus goes through Click, so it runs whatever listeners the button has,
            // including ones added later.
            panel.AddComponent(new FocusScope { Close = close.Click, DefaultButton = close });
            panel.SetActive(false);
            set(sc, panel);
        }
    }

    /// <summary>A centred panel with an optional picture, a translated text and an OK button.</summary>
    static SceneObject TextPanel(SceneObject parent, string name, string key, Texture? picture, out Button close)
    {
        var panel = UiFactory.Panel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(660, 300));
        // Opaque: panels opened by one event lie on top of each other and must not show through.
        if (panel.GetComponent<Image>() is { } face) face.Color = UiFactory.PanelColor.WithAlpha(1f);
        panel.AddComponent<PopIn>();
        // The text starts at 30 without a picture and at 160 with one, since the picture covers 30
        // to 140 and 20 are left as a gap. The width follows: 660 - 30 - 30 = 600, or 660 - 160 -
        // 30 = 470, which keeps the right margin at 30 either way.
        var textLeft = 30f;
        if (picture != null)
        {
            var image = UiFactory.Node("Picture", panel, new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(30, 30));
            image.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
            textLeft = 160f;
        }
        var text = UiFactory.Label("Text", panel, "", new Vector2(0, 1), new Vector2(660 - textLeft - 30, 180), UiFactory.BodySize,
            TextAlign.Left, offset: new Vector2(textLeft, -24));
        UiFactory.Rect(text.Owner).Pivot = new Vector2(0, 1);
        LocalizedText.On(text, key);
        close = UiFactory.Button("CloseButton", panel, "", new Vector2(0.5f, 0), new Vector2(200, 56), static () => { }, new Vector2(0, 22));
        // The button leaves here with no action, and the caller must add what closing means; until
        // then a click does nothing.
        close.RemoveAllListeners();
        // Tips are read and let go: the same word as the game's other notices.
        Localized(close, "Ok");
        return panel;
    }

    // Static texts follow the language: translated when shown and again when it changes.
    static void Localized(Button button, string key)
    {
        // A button without a text below it is left as it is, with no error.
        if (button.Owner.GetComponentInChildren<Text>() is { } label) LocalizedText.On(label, key);
    }

    /// <summary>
    /// Painted on first use and then kept in a static field, so all hero panels, in later matches
    /// too, share one texture.
    /// </summary>
    static Texture? stepMark;

    /// <summary>A small boot: the mark of the steps on a hero's slider.</summary>
    static Texture StepMark => stepMark ??= PaintBoot();

    static Texture PaintBoot()
    {
        var p = new IconPainter(64);
        var c = Color.Hex("#F4EEDC");
        // The leg covers x 0.28 to 0.56 and y 0.12 to 0.64, the foot x 0.28 to 0.82 and y 0.62 to
        // 0.86. Their left edges line up, and the overlap of 0.02, a little over one pixel at size
        // 64, keeps a seam from showing between them.
        p.Box(new Vector2(0.42f, 0.38f), new Vector2(0.14f, 0.26f), 0.05f, c);
        p.Box(new Vector2(0.55f, 0.74f), new Vector2(0.27f, 0.12f), 0.08f, c);
        return p.ToTexture("step-mark");
    }
}
