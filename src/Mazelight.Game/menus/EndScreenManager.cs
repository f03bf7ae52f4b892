using System.Data.Common;
using System.Globalization;
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Online;
using Mazelight.Platform;
using Mazelight.Presentation.Localization;
using Mazelight.Store;

namespace Mazelight.Menus;

/// <summary>
/// The end-of-match panel. Hidden during play; the opener sets the result and shows it. At its first
/// showing it scores the match, pays and records everything the result earns in one store batch, then
/// shows the win or the lose screen: the stars one by one, the level-up pop-up, the leaderboard, a
/// rewarded video for bonus coins and the way back to the menu.
/// </summary>
public sealed partial class EndScreenManager : Component, IEndScreen, IAfterLogInCheck
{
    /// <summary>The panel's object name: the advertising finds its loading indicator under it.</summary>
    public const string PanelName = "EndScreenPanel";

    public const string LoadLevelActivityIndicatorName = "loadLevelActivityIndicator";
    public const string AddCoinsTrigger = "addCoins";

    public SceneObject? endscreenText;
    public SceneObject? scoreText;
    public SceneObject? leaderboardPanel;
    public SceneObject? leaderboardText;
    public SceneObject? activityIndicator;
    public SceneObject? watchRewardForMoreGoldText;
    public SceneObject? watchRewardedVideoButton;
    public SceneObject? menuWhenWinButton;
    public SceneObject? menuWhenLoseButton;
    public SceneObject? titleWhenLosePanel, titleWhenWinPanel;
    public SceneObject? coinsRewardText;
    public SceneObject? coinsRewardImage;
    public Text? coinsForRewardText;
    public SceneObject? experienceRewardPanelOnWin, experienceRewardPanelOnLose;
    public SceneObject? stars;
    public Texture? oneStar, twoStar, threeStar;
    public SceneObject? star1, star2, star3;
    public SceneObject? addCoins;
    public SceneObject? loadLevelActivityIndicator;
    public SceneObject? levelUpPanel;
    public Text? levelUpText;
    public SceneObject? rewardIcon;
    public Text? rewardText;
    public bool playerWin, playerLose;
    public int currentScore;
    public int currentLevelID;
    public bool loadSceneInProgress;

    /// <summary>Scene: the score and reward lines; centred with the stars when there is no leaderboard to show.</summary>
    public SceneObject? resultsColumn;

    bool started, built, waitedForResult, payFailedToWrite;
    EndScreenGrant? grant;

    /// <summary>What this screen paid and recorded, once it is built.</summary>
    public EndScreenGrant? Grant => grant;

    public bool IsBuilt => built;

    /// <summary>The reward kind of this screen's video.</summary>
    public RewardType VideoReward => playerWin ? RewardType.bonusWinReward : RewardType.bonusLoseReward;

    public void SetPlayerWin()
    {
        // The result is read once; a later call must not turn a recorded loss into a win (or back).
        if (built) return;
        playerWin = true;
        if (started) Build();
    }

    public void SetPlayerLose()
    {
        if (built) return;
        playerLose = true;
        if (started) Build();
    }

    protected override void Start()
    {
        started = true;
        if (playerWin || playerLose)
        {
            Build();
            return;
        }
        // Opened before its result came: wait for it, but never leave the player without a way out.
        Log.Warning("EndScreenManager: opened without a result; waiting for one, with only the menu button shown.");
        waitedForResult = true;
        Show(watchRewardedVideoButton, false);
        Show(menuWhenWinButton, false);
        Show(menuWhenLoseButton, true);
    }

    void Build()
    {
        built = true;
        var sc = SceneController.Instance;
        currentScore = Math.Max(0, sc?.totalScore ?? 0);
        currentLevelID = sc?.currentLevelID ?? GameController.Instance?.currentModeLevelID ?? 0;
        CameraZoomAndScroll.SetPlayerControl(false);
        BringDialogToFront(sc);
        if (waitedForResult)
        {
            Show(watchRewardedVideoButton, true);
            Show(menuWhenWinButton, true);
            Show(menuWhenLoseButton, false);
        }
        // Level 0 never has leaderboard entries.
        if (currentLevelID == 0) Show(leaderboardPanel, false);
        if (playerWin) WinScreen();
        else LoseScreen();
    }

    // The match's message dialog lies under this screen; its messages (no network, no video) must show above it.
    void BringDialogToFront(SceneController? sc)
    {
        var canvas = Owner.GetComponentInParent<Canvas>();
        if (sc?.dialogPanel is { } dialog && canvas != null && dialog.GetComponentInParent<Canvas>() != canvas)
            dialog.SetParent(canvas.Owner);
    }

    // ---- the win screen ----

    void WinScreen()
    {
        Localize(endscreenText, "game_status_you_win");
        Show(watchRewardedVideoButton, true);
        Show(menuWhenWinButton, true);
        Show(coinsRewardText, true);
        Show(experienceRewardPanelOnWin, true);
        Show(titleWhenWinPanel, true);
        Show(menuWhenLoseButton, false);
        Show(titleWhenLosePanel, false);
        Show(experienceRewardPanelOnLose, false);
        StartRoutine(BackgroundFadeout());

        var flavour = Prefs.IsOpen ? EndScreenRewards.WinCase(Prefs.Store, currentLevelID)
            : currentLevelID != 0 ? EndScreenCase.LevelWin : EndScreenCase.TutorialReplay;
        Func<GameController, EndScreenGrant> pay = game => EndScreenRewards.GrantWin(game, currentLevelID, currentScore);
        grant = Pay(flavour, EndScreenRewards.StarCount(currentLevelID, currentScore), pay);
        ShowWinResult();

        StartRoutine(ActivateStars(grant.Stars));
        if (grant.LeveledUp) ShowLevelUpPanel();
        if (payFailedToWrite) StartRoutine(RetryPayment(pay, ShowWinResult));
        if (currentLevelID != 0) CheckLeaderboard();
        SendLevelEnd(win: true);
    }

    void ShowWinResult()
    {
        var grant = this.grant!;
        // Shown again here for a payout that lands on a later try, after a refused one hid them.
        Show(coinsRewardText, true);
        Show(coinsRewardImage, true);
        Show(experienceRewardPanelOnWin, true);
        switch (grant.Case)
        {
            case EndScreenCase.FirstWin:
                VideoAvailabilityCheck();
                Show(leaderboardText, true);
                Show(scoreText, false);
                CentreStars();
                SetStrip(threeStar);
                SetText(coinsRewardText, "+" + Number(grant.MatchCoins));
                Localize(experienceRewardPanelOnWin, "game_character_exp", Number(grant.MatchExperience));
                break;
            case EndScreenCase.LevelWin:
                VideoAvailabilityCheck();
                SetText(coinsRewardText, "+" + Number(grant.MatchCoins));
                Localize(experienceRewardPanelOnWin, "game_character_exp", Number(grant.MatchExperience));
                Localize(scoreText, "score_winscreen", Number(currentScore));
                break;
            default:
                Show(leaderboardText, true);
                Show(scoreText, false);
                Show(coinsRewardImage, false);
                Show(experienceRewardPanelOnWin, false);
                Show(coinsRewardText, false);
                Show(menuWhenWinButton, false);
                Show(watchRewardedVideoButton, false);
                Show(menuWhenLoseButton, true);
                CentreStars();
                break;
        }
        if (!grant.Stored) HideRewards();
        SetText(coinsForRewardText, "+" + Number(VideoBonus(RewardType.bonusWinReward)));
    }

    // ---- the lose screen ----

    void LoseScreen()
    {
        Localize(endscreenText, "game_status_defeated");
        Show(titleWhenLosePanel, true);
        Show(experienceRewardPanelOnLose, true);
        Show(titleWhenWinPanel, false);
        Show(coinsRewardText, false);
        Show(coinsRewardImage, false);
        Show(experienceRewardPanelOnWin, false);
        StartRoutine(BackgroundFadeout());

        var flavour = currentLevelID != 0 ? EndScreenCase.LevelLoss : EndScreenCase.TutorialLoss;
        Func<GameController, EndScreenGrant> pay = game => EndScreenRewards.GrantLoss(game, currentLevelID);
        grant = Pay(flavour, 0, pay);
        ShowLoseResult();

        if (grant.LeveledUp) ShowLevelUpPanel();
        if (payFailedToWrite) StartRoutine(RetryPayment(pay, ShowLoseResult));
        if (PlayFabLogin.Instance is { isLoggedIn: true } login && currentLevelID > 0)
        {
            Show(activityIndicator, true);
            login.GetLeaderBoard(LeaderboardName);
        }
        SendLevelEnd(win: false);
    }

    void ShowLoseResult()
    {
        var grant = this.grant!;
        Show(experienceRewardPanelOnLose, true);
        if (currentLevelID != 0)
        {
            VideoAvailabilityCheck();
            Localize(experienceRewardPanelOnLose, "game_character_exp", Number(grant.MatchExperience));
            SetText(coinsForRewardText, "+" + Number(VideoBonus(RewardType.bonusLoseReward)));
            Localize(scoreText, "score_winscreen", "0");
        }
        else
        {
            Show(scoreText, false);
            Show(coinsRewardImage, false);
            Show(experienceRewardPanelOnLose, false);
            Show(coinsRewardText, false);
            Show(menuWhenWinButton, false);
            Show(watchRewardedVideoButton, false);
            Show(menuWhenLoseButton, true);
            CentreStars();
        }
        if (!grant.Stored) HideRewards();
    }

    EndScreenGrant Pay(EndScreenCase flavour, int starCount, Func<GameController, EndScreenGrant> pay)
    {
        var game = GameController.Instance;
        if (game == null || !Prefs.IsOpen)
        {
            Log.Error("EndScreenManager: no game controller or store; the match's rewards are not paid.");
            return EndScreenGrant.NothingStored(flavour, starCount);
        }
        try
        {
            var paid = pay(game);
            payFailedToWrite = false;
            return paid;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DbException)
        {
            // The batch left the store as it was: nothing of this match is paid, and nothing claims it was.
            // A store that could not write is tried again while the screen is open (the banner says why).
            payFailedToWrite = e is DbException or IOException;
            Log.Error("EndScreenManager: the match's rewards could not be stored; none of them was paid", e);
            return EndScreenGrant.NothingStored(flavour, starCount);
        }
    }

    void HideRewards()
    {
        Show(coinsRewardText, false);
        Show(coinsRewardImage, false);
        Show(experienceRewardPanelOnWin, false);
        Show(experienceRewardPanelOnLose, false);
    }

    // In a release build, a video that is not there is not offered: the lone menu button takes the place of both.
    void VideoAvailabilityCheck()
    {
        if (AppInfo.IsDevelopmentBuild || !NetworkReachability.IsReachable) return;
        if (ADsManager.Instance?.RewardedVideoLoaded(VideoReward) == true) return;
        Show(watchRewardedVideoButton, false);
        Show(menuWhenWinButton, false);
        Show(menuWhenLoseButton, true);
    }

    /// <summary>The coins a video pays on this screen: the same value the advertising pays.</summary>
    static int VideoBonus(RewardType type)
    {
        var tags = TAGsManager.Instance;
        var game = GameController.Instance;
        return type == RewardType.bonusWinReward
            ? tags?.BonusCoinsAfterWinForRewardedVideo ?? game?.bonusCoinsAfterWinForRewardedVideo ?? 0
            : tags?.BonusCoinsAfterLoseForRewardedVideo ?? game?.bonusCoinsAfterLoseForRewardedVideo ?? 0;
    }

    void CentreStars()
    {
        // Beside a leaderboard (a first win that was not the tutorial) the middle is the list's.
        if (leaderboardPanel is { ActiveSelf: true }) return;
        foreach (var o in new[] { stars, resultsColumn })
            if (o?.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(0, rect.AnchoredPosition.Y);
    }

    void SetStrip(Texture? picture)
    {
        if (picture != null && stars?.GetComponent<Image>() is { } image) image.Picture = picture;
    }

    // ---- the leaderboard ----

    string LeaderboardName => StatisticNames.ForLevel(Math.Max(0, currentLevelID));

    /// <summary>Publishes the stored best score of the level once there is a login; the list follows it.</summary>
    void CheckLeaderboard()
    {
        if (currentLevelID <= 0 || !playerWin) return;
        // Shown only with a request on its way: the leaderboard list hides it again on every outcome.
        if (PlayFabLogin.Instance is not { isLoggedIn: true } login) return;
        Show(activityIndicator, true);
        login.PublishScore(LeaderboardName, Prefs.GetInt(EndScreenRewards.BestScoreKey(currentLevelID)));
    }

    /// <summary>The login came while this screen waited for it: publish after a win, read the list after a loss.</summary>
    public void CheckAfterLogIn()
    {
        if (!built || currentLevelID <= 0) return;
        if (playerWin) CheckLeaderboard();
        else if (PlayFabLogin.Instance is { isLoggedIn: true } login)
        {
            Show(activityIndicator, true);
            login.GetLeaderBoard(LeaderboardName);
        }
    }

    // ---- analytics ----

    void SendLevelEnd(bool win)
    {
        if (!Analytics.IsSet) return;
        var sc = SceneController.Instance;
        var levelName = "Level " + Prefs.GetInt(GameController.CurrentLevelIdKey).ToString(CultureInfo.InvariantCulture);
        var character = GameController.PlayerClassToString(GameController.Instance?.currentPlayerClass ?? GameController.PlayerClass.Warrior);
        var minutes = sc != null ? (DateTime.UtcNow - sc.startTime).TotalMinutes : 0d;
        if (win)
            Analytics.LogEvent(AnalyticsEvents.LevelEnd, (AnalyticsParameters.Success, "Win"), ("LevelName", levelName),
                (AnalyticsParameters.Score, (long)currentScore), ("StepsCount", (long)(sc?.StepCountForLeaderboard ?? 0)),
                (AnalyticsParameters.Character, character), ("TotalTime", minutes));
        else
            Analytics.LogEvent(AnalyticsEvents.LevelEnd, (AnalyticsParameters.Success, "Lose"), ("LevelName", levelName),
                (AnalyticsParameters.Character, character), ("TotalTime", minutes));
    }

    // ---- small helpers ----

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static void Show(SceneObject? o, bool value) => o?.SetActive(value);

    static Text? TextOf(SceneObject? o) => o?.GetComponent<Text>() ?? o?.GetComponentInChildren<Text>(true);

    static void SetText(SceneObject? o, string value) => SetText(TextOf(o), value);

    static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    // A key's text that follows the language while the screen is up.
    static void Localize(SceneObject? o, string key, string arg = "")
    {
        if (TextOf(o) is not { } text) return;
        var localized = text.GetComponent<LocalizedText>();
        if (localized != null) localized.Set(key, arg);
        else LocalizedText.On(text, key, arg).Refresh();
    }
}
