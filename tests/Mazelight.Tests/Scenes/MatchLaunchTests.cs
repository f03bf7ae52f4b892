/*
 * Checks the command-line options that start a match directly. Read turns the arguments into
 * options and refuses a malformed set with an ArgumentException; Apply, called on the match it
 * returns, sets the chosen level on the current GameController. The second test therefore needs
 * settings, a store and a scene holding a controller before it applies a level.
 */
using Mazelight;
using Mazelight.Content;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Tests.Platform;
using Mazelight.Scenes.Match;

namespace Mazelight.Tests.Scenes;

public class MatchLaunchTests
{
    /// <summary>
    /// The rows cover a value that is no number, a missing value, two conflicting ways to start,
    /// and match options given without a match.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "x" }, "--level needs a level number, not \"x\".")]
    [InlineData(new[] { "--level" }, "--level needs a level number.")]
    [InlineData(new[] { "--match", "easy", "--level", "3" }, "--match and --level are two ways to start a match; give one.")]
    [InlineData(new[] { "--board-size", "12" }, "--board-size, --camera-height, --board-preview and --auto-start go with --match or --level.")]
    [InlineData(new[] { "--auto-start" }, "--board-size, --camera-height, --board-preview and --auto-start go with --match or --level.")]
    public void A_malformed_start_option_is_refused_with_what_it_needs(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => GameCommandLine.Read(args)).Message);

    [Fact]
    public void A_level_start_plays_that_card_and_an_unknown_level_names_the_range()
    {
        // GameSettings.Current is static, so it is kept here and put back at the end, even when an
        // assertion fails.
        var before = GameSettings.Current;
        using var folder = new TempFolder();
        using var store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        try
        {
            GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath);
            var world = new World();
            // Apply works on GameController.Instance, so a scene that creates the controller is
            // loaded first.
            world.RegisterScene("Loader", _ => GameController.Create(GameSettings.Current));
            world.LoadSceneNow("Loader");
            GameCommandLine.Read(["--level", "12"]).Match!.Apply();
            var game = GameController.Instance!;
            // Packs the controller's separate fields back into one LevelSettings, so a single
            // comparison shows any value that was not carried over. The arguments must follow the
            // constructor's order.
            Assert.Equal(GameSettings.Current.Level(12), new LevelSettings((LevelMode)game.currentMode, game.currentModeRemoveWallsCount,
                game.currentModeTileCount, game.currentModeTrapsCount, game.currentModePortalCount, game.currentModePoisonCount,
                game.currentModeWebCount, game.currentModePikeCount, game.currentModeScrollCount, game.currentModeTorchCount,
                game.currentModePotionCount, game.currentModeAntidoteCount, game.currentModeBonusesCount, game.currentModeGhostSpeed,
                game.currentModeGhostDamage, game.currentModeCoinsReward, game.currentModeEnergyCost, game.currentModeExperienceOnLoss,
                game.currentModeExperienceOnWin, game.currentModeLevelID));
            // 20 is the last level, so 21 is the first number past the range.
            var e = Assert.Throws<ArgumentException>(() => GameCommandLine.Read(["--level", "21"]).Match!.Apply());
            Assert.Equal("--level 21: the level list has levels 0 (the tutorial) to 20.", e.Message);
        }
        finally
        {
            GameSettings.Current = before;
            Prefs.Use(null);
        }
    }
}
