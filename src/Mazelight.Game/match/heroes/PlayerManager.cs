using System.Globalization;
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Match.Heroes;

/// <summary>
/// One hero on the board. Its movement rate is at once its health and its steps per turn: a hit that
/// leaves 3 or less kills it, unless it carries a heal potion, which is spent at once and leaves 4.
/// </summary>
public sealed partial class PlayerManager : Component, IHeroOnBoard
{
    /// <summary>Interface units per step on the step slider and the dark bar.</summary>
    public const float UnitsPerStep = 17f;

    /// <summary>The movement rate a heal potion leaves, whatever the class.</summary>
    public const int PotionMovementRate = 4;

    public List<SceneObject> heroModel = new();
    public SceneObject? currentHeroModel;
    public List<Texture> heroIcon = new();
    public SceneObject? rightHandWeapon;
    public SceneObject? leftHandWeapon;
    public SceneObject? rightHandTorch;
    public SceneObject? leftHandTorch;
    public int startMovementRate;
    public int movementRateAtTheStartOfTurn;
    public int damageRatio;
    public int playerIndex;
    public SceneObject? home;
    public TileManager? previousTile;
    public bool haveTreasure;
    public bool isDead;
    public bool isPoisoned;
    public bool isMoving;
    public bool didPickUpTreasureInPortal;
    public int poisonStatus;
    public int knightAbilityCD;
    public int barbarianAbilityCD;
    public int mageAbilityCounter;
    public SceneObject? playerIcon;
    public SceneObject? treasureIcon;
    public SceneObject? backgroundIcon;
    public Slider? stepSlider;
    public SceneObject? sliderBG;
    public SceneObject? sliderBG2;
    public SceneObject? sliderLine;
    public SceneObject? missingHPFill;
    public SceneObject? inventoryPanel;
    public SceneObject? healBonusImage;
    public Text? healBonusText;
    public SceneObject? antidoteBonusImage;
    public Text? antidoteBonusText;
    public SceneObject? scrollBonusImage;
    public Text? scrollBonusText;
    public SceneObject? torchBonusImage;
    public Text? torchBonusText;
    public SceneObject? poisonImage;
    public Text? poisonStatusText;
    public SceneObject? blockImage;
    public SceneObject? clairvoyanceImage;
    public Text? clairvoyanceAbilityCounterText;
    public SceneObject? regenerationImage;
    public Template? bloodParticle;
    public Template? poisonParticle;
    public Template? buffParticle;
    public Template? knightAbilityParticle;
    public Template? mageAbilityParticle;
    public Template? rangerAbilityParticle;
    public Template? findATrap;

    /// <summary>Scene: what is left on the board for a moment when the hero dies.</summary>
    public Template? deathEffect;

    public string walkAnimationTrigger = "";
    public string hitWallAnimationTrigger = "";
    public string takeDamageFromGhoustAnimationTrigger = "";
    public string getPoisonedAnimationTrigger = "";
    public string useTorchAnimationTrigger = "";
    public string useScrollAnimationTrigger = "";
    public string stuckInWebAnimationTrigger = "";
    public string knightBlockPikesAnimationTrigger = "";
    public string pickUpTreasureAnimationTrigger = "";
    public string pickUpBonusAnimationTrigger = "";
    public string thiefAbilityAnimationTrigger = "";
    public string barbarianRegenerationAnimationTrigger = "";
    public int antidoteCount;
    public int torchCount;
    public int nullMagicCount;
    public int potionCount;

    int movementRate;
    int currentStep;
    TileManager? currentTile;

    static SceneController? Scene => SceneController.Instance;

    static PlayerClass CurrentClass => GameController.Instance?.currentPlayerClass ?? PlayerClass.Warrior;

    static Character? ClassOf(PlayerClass c) => GameController.Instance?.GetCharacterByPlayerClass(c);

    /// <summary>Health and steps per turn; writing it runs the health rule.</summary>
    public int MovementRate
    {
        get => movementRate;
        set
        {
            if (value < movementRate) HeroAbility.Current.OnHurt(this);
            movementRate = value;
            if (value > 3)
            {
                SizeDarkBar();
                return;
            }
            if (potionCount < 1)
            {
                PlayerDie();
                return;
            }
            SpendPotion();
        }
    }

    /// <summary>Steps spent in this turn; writing it redraws the steps left.</summary>
    public int CurrentStep
    {
        get => currentStep;
        set
        {
            currentStep = value;
            ChangeStep(movementRateAtTheStartOfTurn - value, false);
        }
    }

    /// <summary>The cell the hero stands on; writing it runs the meeting rule.</summary>
    public TileManager? CurrentTile
    {
        get => currentTile;
        set
        {
            currentTile = value;
            if (value == null) return;
            var other = value.isCurrentPlayerTile;
            var sc = Scene;
            if (other >= 0 && other != playerIndex && sc != null && other < sc.Heroes.Count &&
                (haveTreasure || sc.Heroes[other].haveTreasure))
            {
                Fight(this, this, sc.Heroes[other]);
                return;
            }
            value.isCurrentPlayerTile = playerIndex;
        }
    }

    protected override void Awake()
    {
        var character = ClassOf(CurrentClass);
        if (character == null)
        {
            Log.Warning($"PlayerManager on '{Owner.Name}': no game controller, so no hero class to take.");
            return;
        }
        startMovementRate = character.MovementRate;
        MovementRate = startMovementRate;
        movementRateAtTheStartOfTurn = startMovementRate;

        var index = character.ClassIndex;
        for (var i = 0; i < heroModel.Count; i++) heroModel[i].SetActive(i == index);
        currentHeroModel = index >= 0 && index < heroModel.Count ? heroModel[index] : null;

        // Each hero looks in its own model, so that several heroes keep their own hands.
        leftHandTorch = currentHeroModel?.Find("torchL");
        rightHandTorch = currentHeroModel?.Find("torchR");
        leftHandTorch?.SetActive(false);
        rightHandTorch?.SetActive(false);
        leftHandWeapon = currentHeroModel?.Find("weaponL");
        rightHandWeapon = currentHeroModel?.Find("weaponR");

        HeroAbility.Of(character.PlayerClass).ShowBadge(this, character);

        if (playerIcon?.GetComponent<Image>() is { } portrait && index >= 0 && index < heroIcon.Count) portrait.Picture = heroIcon[index];
        SetSliderSize();
        currentStep = 0;
        ChangeStep(movementRateAtTheStartOfTurn, false);
        damageRatio = character.DamageRatio;
    }

    protected override void Start()
    {
        var game = GameController.Instance;
        if (game == null) return;
        // The flags are cleared as they are taken, so only the first hero to start gets the bonuses.
        if (game.startWithBonus1)
        {
            game.startWithBonus1 = false;
            potionCount = 1;
            Badge(healBonusImage, healBonusText, 1);
        }
        if (game.startWithBonus2)
        {
            game.startWithBonus2 = false;
            antidoteCount = 1;
            Badge(antidoteBonusImage, antidoteBonusText, 1);
        }
        if (game.startWithBonus3)
        {
            game.startWithBonus3 = false;
            nullMagicCount = 1;
            Badge(scrollBonusImage, scrollBonusText, 1);
        }
        if (game.startWithBonus4)
        {
            game.startWithBonus4 = false;
            torchCount = 1;
            Badge(torchBonusImage, torchBonusText, 1);
        }
        ChangeInventorySize();
    }

    static void Badge(SceneObject? image, Text? text, int count)
    {
        image?.SetActive(true);
        if (text != null) text.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    void SpendPotion()
    {
        MatchMessages.Show(Scene?.stateText, "mess_task_panel_heal_use");
        GameplayHelpFunctions.ShowTutorial(Scene?.pikeWithBonusInfoPanel, "pikeWithBonusInfoPanel", false, false);
        if (Analytics.IsSet) Analytics.LogEvent("UsePotion");
        movementRate = PotionMovementRate;
        currentStep = 0;
        ChangeStep(movementRateAtTheStartOfTurn, false);
        potionCount -= 1;
        ClearPoison();
        CopyEffect(buffParticle);
        if (potionCount <= 0) healBonusImage?.SetActive(false);
        if (healBonusText != null) healBonusText.Value = potionCount.ToString(CultureInfo.InvariantCulture);
        ChangeStep(movementRate, false);
    }

    /// <summary>Sizes the step slider and its frame to the class's movement rate.</summary>
    public void SetSliderSize()
    {
        var width = startMovementRate * UnitsPerStep;
        SetWidth(stepSlider?.Owner, width);
        SetWidth(sliderBG2, width);
        SetWidth(sliderLine, width);
        SetWidth(sliderBG, width + 63f);
    }

    /// <summary>Shows <paramref name="step"/> steps left, or exactly one for the ranger's bump, and the health lost.</summary>
    public void ChangeStep(int step, bool rangerAbility)
    {
        if (stepSlider != null && startMovementRate > 0)
            stepSlider.SetWithoutNotify(rangerAbility ? 1f / startMovementRate : step / (float)startMovementRate);
        SizeDarkBar();
    }

    /// <summary>Width of the dark bar: the movement rate lost since the match began.</summary>
    public float DarkBarWidth => (startMovementRate - movementRate) * UnitsPerStep;

    void SizeDarkBar() => SetWidth(missingHPFill, DarkBarWidth);

    static void SetWidth(SceneObject? o, float width)
    {
        if (o?.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = rt.SizeDelta with { X = MathF.Max(0, width) };
    }

    /// <summary>How many badges the hero's panel shows now.</summary>
    public int BadgeCount
    {
        get
        {
            var n = HeroAbility.Current.Badges(this);
            if (haveTreasure) n++;
            if (isPoisoned) n++;
            if (antidoteCount != 0) n++;
            if (torchCount != 0) n++;
            if (nullMagicCount != 0) n++;
            if (potionCount != 0) n++;
            return n;
        }
    }

    /// <summary>Recounts the badges and sizes the panel behind them, or hides it when there are none.</summary>
    public void ChangeInventorySize()
    {
        var n = BadgeCount;
        if (inventoryPanel == null) return;
        if (n == 0)
        {
            inventoryPanel.SetActive(false);
            return;
        }
        inventoryPanel.SetActive(true);
        SetWidth(inventoryPanel, 60f * n + 20f);
    }

    /// <summary>The hero dies: it leaves the board and stays in the list of heroes.</summary>
    public void PlayerDie()
    {
        // The body falling, under the cue that a hero is lost.
        AudioManager.Instance?.PlayPlayerDie();
        AudioManager.Instance?.PlayPlayerLose();
        currentStep = movementRateAtTheStartOfTurn;
        ChangeStep(0, false);
        isDead = true;
        LeaveTheBoard();
        ClearPoison();
        SizeDarkBar();
        ChangeInventorySize();
        if (deathEffect != null && OwnerOrNull != null && Owner.ActiveInHierarchy)
            World.Instantiate(deathEffect, Transform.Position, Transform.Rotation);
        Owner.SetActive(false);
    }

    /// <summary>Cures this hero's poison.</summary>
    public void ClearPoison()
    {
        poisonStatus = 0;
        isPoisoned = false;
        ChangeInventorySize();
        poisonImage?.SetActive(false);
    }

    // ---- model helpers ----

    Animator? ModelAnimator => currentHeroModel?.GetComponent<Animator>();

    /// <summary>Fires a one-shot animation of the model; an empty name means the model has none.</summary>
    public void SetAnimationTrigger(string name)
    {
        if (!string.IsNullOrEmpty(name)) ModelAnimator?.SetTrigger(name);
    }

    public void SetAnimationFlag(string name, bool value)
    {
        if (!string.IsNullOrEmpty(name)) ModelAnimator?.SetBool(name, value);
    }

    /// <summary>Copies an effect template into the scene where the hero stands.</summary>
    public SceneObject? CopyEffect(Template? effect)
    {
        if (effect == null || OwnerOrNull == null) return null;
        return World.Instantiate(effect, Transform.Position, Quaternion.Identity);
    }
}
