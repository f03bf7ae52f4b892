using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;

namespace Mazelight.Menus;

/// <summary>
/// The main menu's play button for a player who has not finished the tutorial: the tutorial card's
/// match, with the Warrior, paid without an energy check (the tutorial card is free as shipped).
/// </summary>
public static class TutorialMatchStart
{
    /// <summary>Stored once the first match is won, or the tutorial is left through the pause panel.</summary>
    public const string CompleteTutorialKey = EndScreenRewards.CompleteTutorialKey;

    public static bool IsDue => !Prefs.HasKey(CompleteTutorialKey);

    /// <summary>Sets up the tutorial match and starts the scene change; false while another scene is already loading.</summary>
    public static bool Start(World world, GameController game)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(game);
        if (world.HasPendingLoad) return false;
        game.SetGameLevel(game.TutorialLevel);
        game.EnergyCharge = -game.currentModeEnergyCost;
        game.currentPlayerClass = GameController.PlayerClass.Warrior;
        if (Analytics.IsSet)
        {
            const string no = "false";
            Analytics.LogEvent(AnalyticsEvents.LevelStart, (AnalyticsParameters.Character, "Warrior"), ("LevelName", "Tutorial"),
                ("PotionBonus", no), ("AntidoteBonus", no), ("ScrollBonus", no), ("TorchBonus", no),
                ("CurrentEnergy", (long)game.EnergyCharge));
        }
        Log.Debug("Tutorial match started: level " + game.currentModeLevelID.ToString(CultureInfo.InvariantCulture) + ".");
        world.LoadSceneAsync(SceneNames.PresceneLoader);
        return true;
    }
}
