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

    /// <summary>Difficulty of the match; on Easy the treasure and the ghost show from the start.</summary>
    public GameMode currentMode = GameMode.Easy;

    public PlayerClass currentPlayerClass = PlayerClass.Warrior;

    /// <summary>Detail of the board's pieces; fixed at creation from "QualitySettings".</summary>
    public Quality currentQuality = Quality.high;

    // ---- per-difficulty tuning (from the settings file) ----

    readonly int hardModeRemoveWallsCount, hardModeTileCount, hardModeTrapsCount, hardModeBonusesCount,
        hardModeCoinsReward, hardModeEnergyCost, hardModeExperienceOnWin, hardModeExperienceOnLoss;

    readonly int mediumModeRemoveWallsCount, mediumModeTileCount, mediumModeTrapsCount, mediumModeBonusesCount,
        mediumModeCoinsReward, mediumModeEnergyCost, mediumModeExperienceOnWin, mediumModeExperienceOnLoss;

    readonly int easyModeRemoveWallsCount, easyModeTileCount, easyModeTrapsCount, easyModeBonusesCount,
        easyModeCoinsReward, easyModeEnergyCost, easyModeExperienceOnWin, easyModeExperienceOnLoss;

    // ---- current match values, written only by SetGameLevel ----

    public int currentModeLevelID;
    public int currentModeRemoveWallsCount;
    public int currentModeTileCount;
    public int currentModeTrapsCount;
    public int currentModePortalCount;
    public int currentModeWebCount;
    public int currentModePoisonCount;
    public int currentModePikeCount;
    public int currentModeBonusesCount;
    public int currentModeAntidoteCount;
    public int currentModePotionCount;
    public int currentModeTorchCount;
    public int currentModeScrollCount;
    public int currentModeGhostSpeed;
    public int currentModeGhostDamage;
    public int currentModeCoinsReward;
    public int currentModeEnergyCost;
    public int currentModeExperienceOnWin;
    public int currentModeExperienceOnLoss;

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

    // ---- hero class tuning (from the settings file) ----

    readonly int warriorMovementRate, warriorDamageRatio;
    readonly string warriorSpecialDescription;
    readonly int mageMovementRate, mageDamageRatio, mageAbilityCount = 20;
    readonly string mageSpecialDescription;
    readonly int rangerMovementRate, rangerDamageRatio;
    readonly string rangerSpecialDescription;
    readonly int barbarianMovementRate, barbarianDamageRatio, barbarianAbilityCount = 1;
    readonly string barbarianSpecialDescription;
    readonly int knightMovementRate, knightDamageRatio, knightAbilityCount = 2;
    readonly string knightSpecialDescription;
    readonly int thiefMovementRate, thiefDamageRatio;
    readonly string thiefSpecialDescription;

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
        (hardModeRemoveWallsCount, hardModeTileCount, hardModeTrapsCount, hardModeBonusesCount, hardModeCoinsReward,
            hardModeEnergyCost, hardModeExperienceOnWin, hardModeExperienceOnLoss) = Unpack(settings.Hard);
        (mediumModeRemoveWallsCount, mediumModeTileCount, mediumModeTrapsCount, mediumModeBonusesCount, mediumModeCoinsReward,
            mediumModeEnergyCost, mediumModeExperienceOnWin, mediumModeExperienceOnLoss) = Unpack(settings.Medium);
        (easyModeRemoveWallsCount, easyModeTileCount, easyModeTrapsCount, easyModeBonusesCount, easyModeCoinsReward,
            easyModeEnergyCost, easyModeExperienceOnWin, easyModeExperienceOnLoss) = Unpack(settings.Easy);

        (warriorMovementRate, warriorDamageRatio, _, warriorSpecialDescription) = settings.Warrior;
        (mageMovementRate, mageDamageRatio, mageAbilityCount, mageSpecialDescription) = settings.Mage;
        (rangerMovementRate, rangerDamageRatio, _, rangerSpecialDescription) = settings.Ranger;
        (barbarianMovementRate, barbarianDamageRatio, barbarianAbilityCount, barbarianSpecialDescription) = settings.Barbarian;
        (knightMovementRate, knightDamageRatio, knightAbilityCount, knightSpecialDescription) = settings.Knight;
        (thiefMovementRate, thiefDamageRatio, _, thiefSpecialDescription) = settings.Thief;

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

    static (int, int, int, int, int, int, int, int) Unpack(DifficultySettings d) =>
        (d.RemoveWallsCount, d.TileCount, d.TrapsCount, d.BonusesCount, d.CoinsReward, d.EnergyCost, d.ExperienceOnWin, d.ExperienceOnLoss);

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

        warrior = new Character("Warrior", 0, warriorSpecialDescription, warriorMovementRate, warriorDamageRatio, PlayerClass.Warrior, 0);
        mage = new Character("Mage", 1, mageSpecialDescription, mageMovementRate, mageDamageRatio, PlayerClass.Mage, mageAbilityCount);
        ranger = new Character("Ranger", 2, rangerSpecialDescription, rangerMovementRate, rangerDamageRatio, PlayerClass.Ranger, 0);
        barbarian = new Character("Barbarian", 3, barbarianSpecialDescription, barbarianMovementRate, barbarianDamageRatio,
            PlayerClass.Barbarian, barbarianAbilityCount);
        knight = new Character("Knight", 4, knightSpecialDescription, knightMovementRate, knightDamageRatio, PlayerClass.Knight, knightAbilityCount);
        thief = new Character("Thief", 5, thiefSpecialDescription, thiefMovementRate, thiefDamageRatio, PlayerClass.Thief, 0);

        currentQuality = Prefs.IsOpen && Prefs.GetString(QualitySettingsKey) == "low" ? Quality.low : Quality.high;
    }

    protected override void Start()
    {
        if (Instance == this) OnFirstStart();
    }

    /// <summary>Runs once, at the start step of the scene that made the live instance (after every creation step).</summary>
    partial void OnFirstStart();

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

    /// <summary>Copies a match's settings as given (no range check) and remembers the level and difficulty.</summary>
    public void SetGameLevel(int levelID, GameMode gameMode, int removeWallsCount, int tileCount, int trapsCount, int portalCount,
        int poisonCount, int webCount, int pikeCount, int antidoteCount, int potionCount, int torchCount, int scrollCount,
        int bonusesCount, int ghostSpeed, int ghostDamage, int coinsReward, int energyCost, int experienceOnLoss, int experienceOnWin)
    {
        currentModeLevelID = levelID;
        Prefs.SetInt(CurrentLevelIdKey, levelID);
        currentMode = gameMode;
        Prefs.SetString(ModeKey, ModeName(gameMode));
        currentModeRemoveWallsCount = removeWallsCount;
        currentModeTileCount = tileCount;
        currentModeTrapsCount = trapsCount;
        currentModePortalCount = portalCount;
        currentModePoisonCount = poisonCount;
        currentModeWebCount = webCount;
        currentModePikeCount = pikeCount;
        currentModeAntidoteCount = antidoteCount;
        currentModePotionCount = potionCount;
        currentModeTorchCount = torchCount;
        currentModeScrollCount = scrollCount;
        currentModeBonusesCount = bonusesCount;
        currentModeGhostSpeed = ghostSpeed;
        currentModeGhostDamage = ghostDamage;
        currentModeCoinsReward = coinsReward;
        currentModeEnergyCost = energyCost;
        currentModeExperienceOnLoss = experienceOnLoss;
        currentModeExperienceOnWin = experienceOnWin;
    }

    /// <summary>The stored name of a difficulty: "Hard", "Medium" or "Easy".</summary>
    public static string ModeName(GameMode mode) => mode switch
    {
        GameMode.Hard => "Hard",
        GameMode.Medium => "Medium",
        GameMode.Easy => "Easy",
        _ => ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void SetGameModeToHard() =>
        SetGameLevel(0, GameMode.Hard, hardModeRemoveWallsCount, hardModeTileCount, hardModeTrapsCount, 0, 0, 0, 0, 0, 0, 0, 0,
            hardModeBonusesCount, 1, 0, hardModeCoinsReward, hardModeEnergyCost, hardModeExperienceOnLoss, hardModeExperienceOnWin);

    public void SetGameModeToMedium() =>
        SetGameLevel(0, GameMode.Medium, mediumModeRemoveWallsCount, mediumModeTileCount, mediumModeTrapsCount, 0, 0, 0, 0, 0, 0, 0, 0,
            mediumModeBonusesCount, 1, 0, mediumModeCoinsReward, mediumModeEnergyCost, mediumModeExperienceOnLoss, mediumModeExperienceOnWin);

    // An easy match always holds one trap and one item of each kind on top of its random ones.
    public void SetGameModeToEasy() =>
        SetGameLevel(0, GameMode.Easy, easyModeRemoveWallsCount, easyModeTileCount, easyModeTrapsCount, 1, 1, 1, 1, 1, 1, 1, 1,
            easyModeBonusesCount, 1, 0, easyModeCoinsReward, easyModeEnergyCost, easyModeExperienceOnLoss, easyModeExperienceOnWin);
}
