/*
 * Checks how GameController turns settings, level cards and plain numbers into the values of the
 * current match, and what it writes to the preference store. The constructor opens a store in a
 * temporary folder and installs it through Prefs, so the tests can read the controller's writes
 * straight from that store. Start loads a scene that creates the controller, ticks the world once
 * and returns GameController.Instance, on which the tests then act. Prefs and Instance are static,
 * so the store must be in place before Start and detached again in Dispose.
 */
using Mazelight.Content;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Tests.Platform;
using static Mazelight.Core.GameController;

namespace Mazelight.Tests.Board;

public sealed class GameControllerTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    /// <summary>
    /// The same object is handed to the controller and used for the expected values, so the tests
    /// compare against the settings in force and hold when a number is retuned.
    /// </summary>
    readonly GameSettings settings = GameSettings.Current;

    public GameControllerTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
    }

    public void Dispose()
    {
        // Prefs lets go of the store before it is closed; in the other order the static Prefs
        // would still hold a disposed store. The folder goes last because the store was opened
        // inside it.
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// "Other" creates nothing, which gives a test a scene to move to without running the
    /// controller's factory again.
    /// </summary>
    GameController Start(World world)
    {
        world.RegisterScene("Loader", _ => GameController.Create(settings));
        world.RegisterScene("Other", _ => { });
        world.LoadSceneNow("Loader");
        world.Tick(1 / 60f);
        return GameController.Instance!;
    }

    /// <summary>
    /// The number is what each of the eight per-kind counts must be. Easy places one of each kind,
    /// 8 × 1 = 8 fixed traps and items, which the settings parser also adds to its total for Easy.
    /// </summary>
    public static TheoryData<string, GameMode, int> Difficulties => new()
    {
        { nameof(GameController.SetGameModeToHard), GameMode.Hard, 0 },
        { nameof(GameController.SetGameModeToMedium), GameMode.Medium, 0 },
        { nameof(GameController.SetGameModeToEasy), GameMode.Easy, 1 },
    };

    /// <summary>
    /// The operation is called through reflection so that one body serves all three difficulties;
    /// nameof in the rows makes a renamed method a compile error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Difficulties))]
    public void Difficulty_operations_copy_their_tuning_and_remember_the_level_and_mode(string operation, GameMode mode, int perKind)
    {
        var game = Start(new World());
        // The level id and mode get values the operation has to overwrite, while the class and the
        // bonus flag below get values it has to leave alone.
        Prefs.SetInt(CurrentLevelIdKey, 9);
        Prefs.SetString(ModeKey, "Nothing");
        game.currentPlayerClass = PlayerClass.Thief;
        game.startWithBonus3 = true;
        typeof(GameController).GetMethod(operation)!.Invoke(game, null);

        var d = mode switch { GameMode.Hard => settings.Hard, GameMode.Medium => settings.Medium, _ => settings.Easy };
        Assert.Equal((0, mode), (game.currentModeLevelID, game.currentMode));
        Assert.Equal((d.RemoveWallsCount, d.TileCount, d.TrapsCount, d.BonusesCount),
            (game.currentModeRemoveWallsCount, game.currentModeTileCount, game.currentModeTrapsCount, game.currentModeBonusesCount));
        Assert.Equal((d.CoinsReward, d.EnergyCost, d.ExperienceOnWin, d.ExperienceOnLoss),
            (game.currentModeCoinsReward, game.currentModeEnergyCost, game.currentModeExperienceOnWin, game.currentModeExperienceOnLoss));
        Assert.All(new[]
        {
            game.currentModePortalCount, game.currentModePoisonCount, game.currentModeWebCount, game.currentModePikeCount,
            game.currentModeAntidoteCount, game.currentModePotionCount, game.currentModeTorchCount, game.currentModeScrollCount,
        }, n => Assert.Equal(perKind, n));
        // Ghost speed 1 and damage 0 are the same for all three difficulties and do not come from
        // the settings.
        Assert.Equal((1, 0), (game.currentModeGhostSpeed, game.currentModeGhostDamage));
        // The fallback of −1 makes a key that was never written fail here, where a fallback of 0
        // would look like the expected level.
        Assert.Equal(0, store.GetInt(CurrentLevelIdKey, -1));
        Assert.Equal(ModeName(mode), store.GetString(ModeKey));
        Assert.Equal((PlayerClass.Thief, true), (game.currentPlayerClass, game.startWithBonus3));
    }

    [Fact]
    public void Set_game_level_takes_its_arguments_in_their_fixed_order_unchecked()
    {
        var game = Start(new World());
        // From the fifth to the nineteenth argument the value equals its position, so two swapped
        // arguments show up at once. Experience on loss (19) comes before experience on win
        // (2000). The settings parser refuses −3 walls and 2000 experience for a difficulty, but
        // this call stores both as given.
        game.SetGameLevel(12, GameMode.Hard, -3, 40, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 2000);
        Assert.Equal(
            (12, GameMode.Hard, -3, 40, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 2000),
            (game.currentModeLevelID, game.currentMode, game.currentModeRemoveWallsCount, game.currentModeTileCount, game.currentModeTrapsCount,
                game.currentModePortalCount, game.currentModePoisonCount, game.currentModeWebCount, game.currentModePikeCount,
                game.currentModeAntidoteCount, game.currentModePotionCount, game.currentModeTorchCount, game.currentModeScrollCount,
                game.currentModeBonusesCount, game.currentModeGhostSpeed, game.currentModeGhostDamage, game.currentModeCoinsReward,
                game.currentModeEnergyCost, game.currentModeExperienceOnLoss, game.currentModeExperienceOnWin));
        Assert.Equal(12, store.GetInt(CurrentLevelIdKey));
        Assert.Equal("Hard", store.GetString(ModeKey));
    }

    [Fact]
    public void The_match_values_are_the_chosen_cards_and_a_change_to_one_leaves_the_level_list_alone()
    {
        var game = Start(new World());
        game.SetGameLevel(7, GameMode.Medium, 2, 9, 3, 1, 0, 2, 0, 1, 0, 0, 1, 4, 2, 1, 35, 6, 10, 40);
        // The card takes the level id last, while SetGameLevel takes it first, so the 7 moves from
        // the front to the end.
        Assert.Equal(new LevelSettings(LevelMode.Medium, 2, 9, 3, 1, 0, 2, 0, 1, 0, 0, 1, 4, 2, 1, 35, 6, 10, 40, 7), game.CurrentCard);

        var listed = game.Levels[4];
        // Choosing a listed card makes that very object the current one. Later changes to single
        // values must therefore produce a new card, or they would alter the list for the next
        // match.
        game.SetGameLevel(listed);
        Assert.Same(listed, game.CurrentCard);
        Assert.Equal((listed.LevelID, listed.TileCount, listed.GhostSpeed, (GameMode)listed.GameMode),
            (game.currentModeLevelID, game.currentModeTileCount, game.currentModeGhostSpeed, game.currentMode));
        Assert.Equal(listed.LevelID, store.GetInt(CurrentLevelIdKey));

        // A value set for this match (as a board-size option does) is the current card's, not the list's.
        game.currentModeTileCount = 40;
        game.currentModeGhostSpeed = listed.GhostSpeed + 1;
        Assert.Equal(listed with { TileCount = 40, GhostSpeed = listed.GhostSpeed + 1 }, game.CurrentCard);
        Assert.Same(listed, game.Levels[4]);
        // The reference check above would still pass if the listed card had been changed in place;
        // this one would not.
        Assert.NotEqual(40, listed.TileCount);
    }

    [Fact]
    public void The_first_controller_stays_in_charge_across_scenes_and_a_second_copy_removes_itself()
    {
        var world = new World();
        var first = Start(world);
        first.SetGameModeToHard();
        // Kept to show later that the second creation did not rebuild the first controller's class
        // records.
        var warrior = first.warrior;

        // The second load runs the factory again while the first controller is in charge, so for a
        // moment there are two. "Other" then checks that the survivor also outlives a scene that
        // has no controller.
        world.LoadSceneNow("Loader");
        world.Tick(1 / 60f);
        world.LoadSceneNow("Other");
        world.Tick(1 / 60f);

        Assert.Same(first, GameController.Instance);
        Assert.Same(warrior, first.warrior);
        Assert.Equal(GameMode.Hard, first.currentMode);
        Assert.Single(world.FindComponents<GameController>());
        Assert.False(first.Owner.IsDestroyed);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Low" and "medium" both give high, as does a missing
    /// key, which the null row stands for.
    /// </summary>
    [Theory]
    [InlineData(null, Quality.high)]
    [InlineData("low", Quality.low)]
    [InlineData("Low", Quality.high)]
    [InlineData("medium", Quality.high)]
    public void Detail_is_low_only_for_the_stored_text_low(string? stored, Quality expected)
    {
        if (stored != null) store.SetString(QualitySettingsKey, stored);
        Assert.Equal(expected, Start(new World()).currentQuality);
    }

    [Fact]
    public void Delete_prefs_erases_the_store_at_creation()
    {
        store.SetString("coinsCount", "5,5");
        var world = new World();
        world.RegisterScene("Loader", _ => GameController.Create(settings with { DeletePrefs = true }));
        // No tick follows, so the erasing has to happen while the scene loads.
        world.LoadSceneNow("Loader");
        Assert.False(store.HasKey("coinsCount"));
    }

    [Fact]
    public void Classes_are_built_from_the_settings_and_looked_up_by_value()
    {
        var game = Start(new World());
        // The three arrays must keep the order of the PlayerClass values, because the index i
        // serves as array position, ClassIndex and enum value alike.
        var records = new[] { game.warrior, game.mage, game.ranger, game.barbarian, game.knight, game.thief };
        var tuning = new[] { settings.Warrior, settings.Mage, settings.Ranger, settings.Barbarian, settings.Knight, settings.Thief };
        var names = new[] { "Warrior", "Mage", "Ranger", "Barbarian", "Knight", "Thief" };
        for (var i = 0; i < 6; i++)
        {
            var c = records[i];
            Assert.Equal((names[i], i, (PlayerClass)i), (c.Name, c.ClassIndex, c.PlayerClass));
            Assert.Equal((tuning[i].MovementRate, tuning[i].DamageRatio, tuning[i].SpecialDescription),
                (c.MovementRate, c.DamageRatio, c.SpecialDescription));
            Assert.Equal(4 - c.DamageRatio, c.Defence);
            Assert.Same(c, game.GetCharacterByPlayerClass((PlayerClass)i));
            Assert.Equal(names[i], PlayerClassToString((PlayerClass)i));
        }
        // Mage, barbarian and knight take their ability count from the settings; the other three
        // have 0.
        Assert.Equal((settings.Mage.AbilityCount, settings.Barbarian.AbilityCount, settings.Knight.AbilityCount, 0, 0, 0),
            (game.mage.SpecialAbilityParameter, game.barbarian.SpecialAbilityParameter, game.knight.SpecialAbilityParameter,
                game.warrior.SpecialAbilityParameter, game.ranger.SpecialAbilityParameter, game.thief.SpecialAbilityParameter));
        // Values just past either end of the enum fall back to the warrior instead of throwing,
        // and the name lookup below does the same.
        Assert.Same(game.warrior, game.GetCharacterByPlayerClass((PlayerClass)6));
        Assert.Same(game.warrior, game.GetCharacterByPlayerClass((PlayerClass)(-1)));
        Assert.Equal("Warrior", PlayerClassToString((PlayerClass)17));
        // Defence is 4 minus the damage ratio, here 4 − 1 = 3.
        Assert.Equal(3, new Character("X", 0, "k", 5, 1, PlayerClass.Warrior, 0).Defence);
    }
}
