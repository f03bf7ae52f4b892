/*
 * Puts the game's store on a small mounted file system, fills that to the end and checks what the
 * player sees and what is stored. Both tests return at once, and so pass without checking
 * anything, where Tmpfs is not available. The order matters: the store is opened and Prefs pointed
 * at it while there is room, and only then does Fill take the rest. At the end the store is closed
 * on leaving the try block, and Prefs is turned away from it before the disk is unmounted.
 */
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation;
using Mazelight.Scenes;
using Mazelight.Tests.Platform;
using static Mazelight.Menus.EndScreenRewards;

namespace Mazelight.Tests.EndScreen;

/// <summary>A win paid onto a disk that fills up during the match: on a real full file system, where the tests run as root.</summary>
public sealed class EndScreenFullDiskTests
{
    [Fact]
    public void A_full_disk_shows_the_banner_pays_nothing_and_the_payout_lands_once_there_is_room()
    {
        if (!Tmpfs.Available)
            return;
        using var rig = new EndScreenRig(5, stored: s => s.SetString(CompleteTutorialKey, CompleteTutorialValue));
        var disk = Tmpfs.Mount(rig.Folder, 512, fill: false, readOnly: false);
        try
        {
            using var store = SqliteKeyValueStore.Open(disk);
            // The rig wrote this flag to its own store; the one on the small disk is new and needs
            // it as well.
            store.SetString(CompleteTutorialKey, CompleteTutorialValue);
            Prefs.Use(store);
            PresentationObjects.Build(rig.World);
            rig.Host.Step();
            // The banner starts out hidden, so inactive objects are included in the search.
            var banner = rig.World.FindComponents<SaveProblemBanner>(includeInactive: true).Single();
            Assert.False(rig.Shown(banner.panel));

            Fill(disk);
            rig.Win(600);
            rig.Host.Run(1f);
            Assert.False(rig.Screen.Grant!.Stored);
            Assert.Equal(0, rig.Game.CoinsCount);
            Assert.False(rig.Shown(rig.Screen.coinsRewardText));
            Assert.True(rig.Shown(banner.panel));
            Assert.Equal("Progress could not be saved: disk full", banner.label!.Value);

            // Still full at the next try; room again at the one after.
            rig.Host.Run(Mazelight.Menus.EndScreenManager.PayRetrySeconds);
            Assert.False(rig.Screen.Grant!.Stored);
            File.Delete(Path.Combine(disk, "fill"));
            // The extra tenth of a second makes sure the next try falls within this run.
            rig.Host.Run(Mazelight.Menus.EndScreenManager.PayRetrySeconds + 0.1f);

            Assert.True(rig.Screen.Grant!.Stored);
            // Level coins and both star bonuses arrive exactly once, although earlier tries had
            // already failed.
            Assert.Equal(EndScreenRig.Coins + SecondStarBonusCoins + ThirdStarBonusCoins, rig.Game.CoinsCount);
            Assert.Equal(3, store.GetInt(StarsKey(5)));
            Assert.True(rig.Shown(rig.Screen.coinsRewardText));
            Assert.Equal("+115", EndScreenRig.TextOf(rig.Screen.coinsRewardText));
            Assert.False(rig.Shown(banner.panel));
            // The rig gets its own store back while this one is still open, as leaving the block
            // closes it. The finally repeats this for a test that fails earlier.
            Prefs.Use(rig.Store);
        }
        finally
        {
            Prefs.Use(rig.Store);
            Tmpfs.Unmount(disk);
        }
    }

    [Fact]
    public void A_flag_or_a_language_the_full_disk_refuses_is_logged_and_the_game_goes_on()
    {
        if (!Tmpfs.Available)
            return;
        using var temp = new TempFolder();
        var disk = Tmpfs.Mount(temp.Path, 256, fill: false, readOnly: false);
        try
        {
            using var store = SqliteKeyValueStore.Open(disk);
            Prefs.Use(store);
            Fill(disk);
            using var log = new CapturedLog();
            // The refusal comes back as false and not as an exception, and the store keeps the
            // reason in WriteProblem.
            Assert.False(Prefs.TrySetString("tapTileInfoPanelShown", "true"));
            Assert.Equal(StoreWriteProblem.DiskFull, store.WriteProblem);
            var texts = new Mazelight.Platform.Localization.TextService(
                Mazelight.Platform.Localization.TextTable.Load(Mazelight.Platform.Localization.TextTable.DefaultPath), () => "English");
            // The callback above answers English, so German can come only from this assignment,
            // which holds even though the disk has no room to save it.
            texts.CurrentLanguage = "German";
            Assert.Equal("German", texts.CurrentLanguage);
            Assert.Contains(log.Warnings, w => w.Contains("\"tapTileInfoPanelShown\" was not saved", StringComparison.Ordinal));
        }
        finally
        {
            Prefs.Use(null);
            Tmpfs.Unmount(disk);
        }
    }

    /// <summary>
    /// Writes blocks until the disk refuses one; that IOException is the expected way out of the
    /// loop. The file stays behind, and deleting it is how a test makes room again.
    /// </summary>
    static void Fill(string disk)
    {
        using var f = new FileStream(Path.Combine(disk, "fill"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
    }
}
