using Mazelight.Content;
using Mazelight.Engine;

namespace Mazelight.Core;

/// <summary>
/// The one game-wide object: tuning values from the settings file, the six hero classes, and the
/// settings of the match about to be played. The first instance is kept across scenes; a later copy
/// (the first scene loaded again) removes itself and leaves the first in charge.
///
/// The persistent profile (energy, coins, bonuses, experience, player level) is the other half of this
/// class, in GameController.Profile.cs; it compacts the stored values in <see cref="OnFirstStart"/>.
/// </summary>
public sealed partial class GameController : Component
{
    public enum GameMode { Hard = 0, Medium = 1, Easy = 2 }

    public enum PlayerClass { Warrior = 0, Mage = 1, Ranger = 2, Barbarian = 3, Knight = 4, Thief = 5 }

    public enum Quality { low = 0, high = 1 }

    // Stored keys; stored data relies on these texts.
    public const string CurrentLevelIdKey = "currentLevelID";
    public const string ModeKey = "mode";
    public const string QualitySettingsKey = "QualitySettings";

    // ---- settings of the current match ----

    /// <summary>
    /// The card of the match about to be played, as chosen: the match reads its values through the
    /// <c>currentMode…</c> members below, which are this card's. Changing one of them puts a changed copy in its place,
    /// so the card of the level list it came from stays as it is.
    /// </summary>
    public LevelSettings CurrentCard { get; private set; } = LevelSettings.None;

    /// <summary>Difficulty of the match; on Easy the treasure and the ghost show from the start.</summary>
    public GameMode currentMode
    {
        get => (GameMode)CurrentCard.GameMode;
        set => CurrentCard = CurrentCard with { GameMode = (LevelMode)value };
    }

    public PlayerClass currentPlayerClass = PlayerClass.Warrior;

    /// <summary>Detail of the board's pieces; fixed at creation from "QualitySettings".</summary>
    public Quality currentQuality = Quality.high;

    // ---- per-difficulty tuning (from the settings file) ----

    readonly DifficultySettings hardMode, mediumMode, easyMode;

    // ---- current match values: the current card's, set by SetGameLevel ----

    public int currentModeLevelID { get => CurrentCard.LevelID; set => CurrentCard = CurrentCard with { LevelID = value }; }
    public int currentModeRemoveWallsCount { get => CurrentCard.RemoveWallsCount; set => CurrentCard = CurrentCard with { RemoveWallsCount = value }; }
    public int currentModeTileCount { get => CurrentCard.TileCount; set => CurrentCard = CurrentCard with { TileCount = value }; }
    public int currentModeTrapsCount { get => CurrentCard.TrapsCount; set => CurrentCard = CurrentCard with { TrapsCount = value }; }
    public int currentModePortalCount { get => CurrentCard.PortalCount; set => CurrentCard = CurrentCard with { PortalCount = value }; }
    public int currentModeWebCount { get => CurrentCard.WebCount; set => CurrentCard = CurrentCard with { WebCount = value }; }
    public int currentModePoisonCount { get => CurrentCard.PoisonCount; set => CurrentCard = CurrentCard with { PoisonCount = value }; }
    public int currentModePikeCount { get => CurrentCard.PikeCount; set => CurrentCard = CurrentCard with { PikeCount = value }; }
    public int currentModeBonusesCount { get => CurrentCard.BonusesCount; set => CurrentCard = CurrentCard with { BonusesCount = value }; }
    public int currentModeAntidoteCount { get => CurrentCard.AntidoteCount; set => CurrentCard = CurrentCard with { AntidoteCount = value }; }
    public int currentModePotionCount { get => CurrentCard.PotionCount; set => CurrentCard = CurrentCard with { PotionCount = value }; }
    public int currentModeTorchCount { get => CurrentCard.TorchCount; set => CurrentCard = CurrentCard with { TorchCount = value }; }
    public int currentModeScrollCount { get => CurrentCard.ScrollCount; set => CurrentCard = CurrentCard with { ScrollCount = value }; }
    public int currentModeGhostSpeed { get => CurrentCard.GhostSpeed; set => CurrentCard = CurrentCard with { GhostSpeed = value }; }
    public int currentModeGhostDamage { get => CurrentCard.GhostDamage; set => CurrentCard = CurrentCard with { GhostDamage = value }; }
    public int currentModeCoinsReward { get => CurrentCard.CoinsReward; set => CurrentCard = CurrentCard with { CoinsReward = value }; }
    public int currentModeEnergyCost { get => CurrentCard.EnergyCost; set => CurrentCard = CurrentCard with { EnergyCost = value }; }
    public int currentModeExperienceOnWin { get => CurrentCard.ExperienceOnWin; set => CurrentCard = CurrentCard with { ExperienceOnWin = value }; }
    public int currentModeExperienceOnLoss { get => CurrentCard.ExperienceOnLoss; set => CurrentCard = CurrentCard with { ExperienceOnLoss = value }; }

    // ---- start bonuses: set by the match set-up, taken by the first hero of the match ----

    /// <summary>Heal potion.</summary>
    public bool startWithBonus1;

    /// <summary>Antidote.</summary>
    public bool startWithBonus2;

    /// <summary>Null-magic scroll.</summary>
    public bool startWithBonus3;

    /// <summary>Torch.</summary>
    public bool startWithBonus4;

    // ---- progression and economy tables (from the settings file) ----

    /// <summary>Entry i is the experience needed to leave player level i + 1.</summary>
    public readonly int[] experienceAmountForLevelUp;

    /// <summary>Entry i is the energy cap at player level i + 1.</summary>
    public readonly int[] maxEnergyChargeForLevel;

    /// <summary>One reward text per day of the weekly daily bonus.</summary>
    public readonly string[] bonusForDay;

    public readonly int energyForTimeMultiplier;
    public readonly float energyForTimeFrequency;
    public readonly int coinsForRewardedVideo;
    public readonly int bonusCoinsAfterWinForRewardedVideo;
    public readonly int bonusCoinsAfterLoseForRewardedVideo;
    public readonly int energyForRewardedVideo;

    // ---- hero class tuning (from the settings file): one record per class ----

    readonly HeroClassSettings warriorClass, mageClass, rangerClass, barbarianClass, knightClass, thiefClass;

    // ---- the six classes, built at creation ----

    public Character warrior = null!;
    public Character mage = null!;
    public Character ranger = null!;
    public Character barbarian = null!;
    public Character knight = null!;
    public Character thief = null!;

    /// <summary>Erases the whole store at creation: a development switch, off in a release set-up.</summary>
    public readonly bool deletePrefs;

    /// <summary>The level list's cards, in list order (card 20 is the tutorial).</summary>
    public IReadOnlyList<LevelSettings> Levels { get; }

    public LevelSettings TutorialLevel => Levels[LevelSettings.TutorialCardIndex];

    /// <summary>The live instance, set at creation.</summary>
    public static GameController? Instance { get; private set; }

    public GameController(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        (hardMode, mediumMode, easyMode) = (settings.Hard, settings.Medium, settings.Easy);
        (warriorClass, mageClass, rangerClass, barbarianClass, knightClass, thiefClass) =
            (settings.Warrior, settings.Mage, settings.Ranger, settings.Barbarian, settings.Knight, settings.Thief);

        experienceAmountForLevelUp = settings.ExperienceAmountForLevelUp;
        maxEnergyChargeForLevel = settings.MaxEnergyChargeForLevel;
        bonusForDay = settings.BonusForDay;
        energyForTimeMultiplier = settings.EnergyForTimeMultiplier;
        energyForTimeFrequency = settings.EnergyForTimeFrequency;
        coinsForRewardedVideo = settings.CoinsForRewardedVideo;
        bonusCoinsAfterWinForRewardedVideo = settings.BonusCoinsAfterWinForRewardedVideo;
        bonusCoinsAfterLoseForRewardedVideo = settings.BonusCoinsAfterLoseForRewardedVideo;
        energyForRewardedVideo = settings.EnergyForRewardedVideo;
        deletePrefs = settings.DeletePrefs;
        Levels = settings.Levels;
    }

    /// <summary>Makes the game-wide object on a root object of its own; a copy removes itself if one is live.</summary>
    public static GameController Create(GameSettings settings)
    {
        var o = new SceneObject(nameof(GameController));
        return o.AddComponent(new GameController(settings));
    }

    static bool IsLive(GameController? c) => c != null && !c.Destroyed && !c.Owner.IsDestroyed && c.World == World.Current;

    protected override void Awake()
    {
        if (IsLive(Instance) && Instance != this)
        {
            World.Destroy(Owner);
            return;
        }
        Instance = this;
        // The hosts open the store before the first scene; a bare test world may have none.
        if (!Prefs.IsOpen) Log.Warning("The game controller started without a store: detail stays high, nothing is erased.");
        else if (deletePrefs) Prefs.DeleteAll();
        World.KeepAcrossScenes(Owner);

        warrior = Build(PlayerClass.Warrior, warriorClass, countedAbility: false);
        mage = Build(PlayerClass.Mage, mageClass, countedAbility: true);
        ranger = Build(PlayerClass.Ranger, rangerClass, countedAbility: false);
        barbarian = Build(PlayerClass.Barbarian, barbarianClass, countedAbility: true);
        knight = Build(PlayerClass.Knight, knightClass, countedAbility: true);
        thief = Build(PlayerClass.Thief, thiefClass, countedAbility: false);

        currentQuality = Prefs.IsOpen && Prefs.GetString(QualitySettingsKey) == "low" ? Quality.low : Quality.high;
    }

    // Mage: uses per match; Barbarian and Knight: recharge in turns; the other classes have no counted ability.
    static Character Build(PlayerClass playerClass, HeroClassSettings tuning, bool countedAbility) =>
        new(PlayerClassToString(playerClass), (int)playerClass, tuning.SpecialDescription, tuning.MovementRate, tuning.DamageRatio,
            playerClass, countedAbility ? tuning.AbilityCount : 0);

    protected override void Start()
    {
        if (Instance == this) OnFirstStart();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Character GetCharacterByPlayerClass(PlayerClass playerClass) => playerClass switch
    {
        PlayerClass.Mage => mage,
        PlayerClass.Ranger => ranger,
        PlayerClass.Barbarian => barbarian,
        PlayerClass.Knight => knight,
        PlayerClass.Thief => thief,
        _ => warrior,
    };

    public static string PlayerClassToString(PlayerClass value) => value switch
    {
        PlayerClass.Mage => "Mage",
        PlayerClass.Ranger => "Ranger",
        PlayerClass.Barbarian => "Barbarian",
        PlayerClass.Knight => "Knight",
        PlayerClass.Thief => "Thief",
        _ => "Warrior",
    };

    /// <summary>Makes a card of a match's settings as given (no range check) the current one, and remembers the level and difficulty.</summary>
    public void SetGameLevel(int levelID, GameMode gameMode, int removeWallsCount, int tileCount, int trapsCount, int portalCount,
        int poisonCount, int webCount, int pikeCount, int antidoteCount, int potionCount, int torchCount, int scrollCount,
        int bonusesCount, int ghostSpeed, int ghostDamage, int coinsReward, int energyCost, int experienceOnLoss, int experienceOnWin) =>
        SetGameLevel(new LevelSettings((LevelMode)gameMode, removeWallsCount, tileCount, trapsCount, portalCount, poisonCount, webCount,
            pikeCount, scrollCount, torchCount, potionCount, antidoteCount, bonusesCount, ghostSpeed, ghostDamage, coinsReward, energyCost,
            experienceOnLoss, experienceOnWin, levelID));

    /// <summary>Makes this card the match about to be played, as it is, and remembers its level and difficulty.</summary>
    public void SetGameLevel(LevelSettings card)
    {
        ArgumentNullException.ThrowIfNull(card);
        CurrentCard = card;
        Prefs.SetInt(CurrentLevelIdKey, card.LevelID);
        Prefs.SetString(ModeKey, ModeName(currentMode));
    }

    /// <summary>The stored name of a difficulty: "Hard", "Medium" or "Easy".</summary>
    public static string ModeName(GameMode mode) => mode switch
    {
        GameMode.Hard => "Hard",
        GameMode.Medium => "Medium",
        GameMode.Easy => "Easy",
        _ => ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void SetGameModeToHard() => SetDifficulty(GameMode.Hard, hardMode, perKind: 0);

    public void SetGameModeToMedium() => SetDifficulty(GameMode.Medium, mediumMode, perKind: 0);

    // An easy match always holds one trap and one item of each kind on top of its random ones.
    public void SetGameModeToEasy() => SetDifficulty(GameMode.Easy, easyMode, perKind: 1);

    void SetDifficulty(GameMode mode, DifficultySettings d, int perKind) =>
        SetGameLevel(0, mode, d.RemoveWallsCount, d.TileCount, d.TrapsCount, perKind, perKind, perKind, perKind, perKind, perKind,
            perKind, perKind, d.BonusesCount, 1, 0, d.CoinsReward, d.EnergyCost, d.ExperienceOnLoss, d.ExperienceOnWin);
}
