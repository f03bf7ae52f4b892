using System.Collections;
using System.Data.Common;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Store;

namespace Mazelight.Menus;

// The screen's sequences across frames (the stars, the fade, the scene change) and its buttons.
public sealed partial class EndScreenManager
{
    const float FirstStarSeconds = 1.16f;
    const float BonusSeconds = 0.8f;
    const float StarSeconds = 0.36f;
    const int FadeSteps = 50;
    const float FadeStep = 0.015f;
    const float FadeInterval = 0.1f;

    /// <summary>How often a payout the store refused is tried again while the screen is open.</summary>
    public const float PayRetrySeconds = 3f;

    int addedCoins;

    /// <summary>
    /// Lights the stars one by one. Everything they earn was stored with the match; this only shows it,
    /// with a "+25" or "+50" pop-up when a first-win bonus of the level comes with the second or third star.
    /// </summary>
    IEnumerator ActivateStars(int count)
    {
        Show(star1, true);
        addedCoins = 0;
        var second = grant is { SecondStarBonus: true } && currentLevelID != 0;
        var third = grant is { ThirdStarBonus: true } && currentLevelID != 0;
        SetStrip(oneStar);
        yield return new WaitSeconds(FirstStarSeconds);
        if (count < 2) yield break;

        Show(star2, true);
        if (second) yield return BonusPopUp(EndScreenRewards.SecondStarBonusCoins);
        else yield return new WaitSeconds(BonusSeconds);
        SetStrip(twoStar);
        yield return new WaitSeconds(StarSeconds);
        if (count != 3) yield break;

        Show(star3, true);
        if (third) yield return BonusPopUp(EndScreenRewards.ThirdStarBonusCoins);
        else yield return new WaitSeconds(BonusSeconds);
        SetStrip(threeStar);
        yield return new WaitSeconds(StarSeconds);
    }

    IEnumerator BonusPopUp(int coins)
    {
        addedCoins += coins;
        SetText(addCoins, "+" + Number(coins));
        addCoins?.GetComponent<Animator>()?.SetTrigger(AddCoinsTrigger);
        yield return new WaitSeconds(BonusSeconds);
        SetText(coinsRewardText, "+" + Number((grant?.MatchCoins ?? 0) + addedCoins));
    }

    /// <summary>
    /// Tries a refused payout again until the store takes it (a full disk freed, say), then shows what it
    /// paid. Leaving the screen stops it: the match is then unpaid, as the screen said.
    /// </summary>
    IEnumerator RetryPayment(Func<GameController, EndScreenGrant> pay, Action show)
    {
        var flavour = grant!.Case;
        var stars = grant.Stars;
        while (payFailedToWrite && !loadSceneInProgress)
        {
            yield return new WaitRealSeconds(PayRetrySeconds);
            if (loadSceneInProgress) yield break;
            var again = Pay(flavour, stars, pay);
            if (!again.Stored) continue;
            grant = again;
            Log.Debug("EndScreenManager: the match's rewards were stored on a later try.");
            show();
            // The stars have shown by now without their bonus pop-ups: the line counts the bonuses in.
            addedCoins = (again.SecondStarBonus ? EndScreenRewards.SecondStarBonusCoins : 0) +
                (again.ThirdStarBonus ? EndScreenRewards.ThirdStarBonusCoins : 0);
            if (playerWin && again.Case != EndScreenCase.TutorialReplay)
                SetText(coinsRewardText, "+" + Number(again.MatchCoins + addedCoins));
            if (again.LeveledUp) ShowLevelUpPanel();
        }
    }

    /// <summary>Shows the new player level and its reward, which was paid with the match.</summary>
    void ShowLevelUpPanel()
    {
        var level = grant?.NewLevel ?? GameController.Instance?.CurrentLevel ?? 1;
        SetText(levelUpText, Number(level));
        SetText(rewardText, "+" + Number(grant?.LevelUpReward ?? EndScreenRewards.LevelUpReward(level)));
        Show(levelUpPanel, true);
    }

    public void CloseLevelUpPanel()
    {
        AudioManager.Instance?.PlayButtonClick();
        Show(levelUpPanel, false);
    }

    /// <summary>Darkens the match behind the panel over about five seconds, and stops presses reaching it.</summary>
    IEnumerator BackgroundFadeout()
    {
        var image = Owner.Parent?.GetComponent<Image>();
        if (image == null) yield break;
        image.CatchesTouches = true;
        if (image.Color.A != 0)
        {
            yield return null;
            yield break;
        }
        for (var i = 1; i <= FadeSteps; i++)
        {
            // From the step count, not a running sum, so it ends on 0.75 exactly.
            image.Color = Color.Black.WithAlpha(FadeStep * i);
            if (i < FadeSteps) yield return new WaitSeconds(FadeInterval);
        }
    }

    // ---- buttons ----

    /// <summary>Both menu buttons: back to the main menu through its loading scene, once.</summary>
    public void MenuWhenWinButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        if (loadSceneInProgress || SceneChangeUnderWay) return;
        loadSceneInProgress = true;
        StartRoutine(OpenPlayLevel());
    }

    // The advertising goes to the menu itself once it has paid a video, and shows this screen's indicator.
    bool SceneChangeUnderWay => loadLevelActivityIndicator is { ActiveSelf: true } || ADsManager.Instance is { isSceneLoading: true };

    IEnumerator OpenPlayLevel()
    {
        Show(loadLevelActivityIndicator, true);
        if (!World.HasScene(SceneNames.MenuLoader))
        {
            Log.Error($"EndScreenManager: there is no scene \"{SceneNames.MenuLoader}\" to go back to the menu through.");
            Show(loadLevelActivityIndicator, false);
            loadSceneInProgress = false;
            yield break;
        }
        var load = World.LoadSceneAsync(SceneNames.MenuLoader);
        while (!load.IsDone) yield return null;
        loadSceneInProgress = false;
    }

    /// <summary>The video button: bonus coins for a video, then back to the menu.</summary>
    public void WatchRewardedVideoButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        // One way out at a time: a second press while the reward goes through must not pay it again.
        if (!built || loadSceneInProgress || SceneChangeUnderWay) return;
        var type = VideoReward;
        var ads = ADsManager.Instance;
        if (AppInfo.IsDevelopmentBuild)
        {
            loadSceneInProgress = true;
            if (ads != null)
            {
                ads.GrantWithoutVideo(type);
                // Paid, it takes the player to the menu; if it could not pay, the reward waits for the menu and so do we.
                if (ads.isInterstitialClosed || ads.isSceneLoading) return;
            }
            else GrantWithoutAdvertising(type);
            StartRoutine(OpenPlayLevel());
            return;
        }
        if (!NetworkReachability.IsReachable)
        {
            GameplayHelpFunctions.ShowDialog("no_internet_connection", "Ok");
            return;
        }
        if (ads == null)
        {
            Log.Error("EndScreenManager: no advertising manager to show the video.");
            GameplayHelpFunctions.ShowDialog("no_reward_video", "Ok");
            return;
        }
        ads.ShowRewardedVideo(type);
    }

    // A development run without the advertising manager still pays its video button.
    static void GrantWithoutAdvertising(RewardType type)
    {
        var game = GameController.Instance;
        if (game == null || !Prefs.IsOpen) return;
        var coins = VideoBonus(type);
        try
        {
            Prefs.Batch(_ => game.CoinsCount = coins);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DbException)
        {
            Log.Error("EndScreenManager: the video's coins could not be stored", e);
        }
    }
}
