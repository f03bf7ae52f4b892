using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus.Energy;
using Mazelight.Menus.Notifications;
using Mazelight.Menus.Shop;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Mazelight.Store;

namespace Mazelight.Menus;

/// <summary>
/// The main menu's controller: the counters of coins, energy, experience and level with their pop-ups,
/// the panels, the two tutorials of a new player, the rewarded-video offers, the rate offer, and the
/// checks run once per menu start and once per return to the foreground (energy refill, counters, the
/// daily bonus, a pending video reward). Every object comes from the scene set-up.
/// </summary>
public sealed class MenuManager : Component, IRewardedVideoMenu
{
    public const string FirstTutorialKey = OptionsManager.FirstTutorialKey;
    public const string CompleteTutorialKey = TutorialMatchStart.CompleteTutorialKey;
    public const string SecondTutorialKey = "SecondTutorial";
    public const string StartGameTutorialKey = "StartGameTutorial";
    public const string AskRateKeyPrefix = "AskRate";
    public const string IsRatedKey = "isRated";
    public const string GiveRewardKey = RewardLedger.GiveRewardKey;

    public const string AddEnergyTrigger = "addEnergy";
    public const string RemoveEnergyTrigger = "removeEnergy";
    public const string AddCoinsTrigger = "addCoins";
    public const string RemoveCoinsTrigger = "removeCoins";

    /// <summary>After a daily check found no time server, the least wait before it asks again, in seconds.</summary>
    public const float DailyRetrySeconds = 10f;

    /// <summary>The experience bar's width at a full level.</summary>
    public const float ExperienceBarWidth = 230f;

    static MenuManager? instance;

    public SceneObject? optionsPanel, optionsButton;
    public SceneObject? startGamePanel, startGameButton;
    public SceneObject? shopPanel, shopButton;
    public SceneObject? heroesPanel, heroesButton;
    public SceneObject? dailyBonusPanel;
    public SceneObject? dialogPanel;
    public SceneObject? ratePanel, rateButton;
    public SceneObject? energyResetTimerPanel;
    public Text? energyText;
    public Text? energyResetTimerText;
    public SceneObject? getMoreEnergyButton;
    public SceneObject? getMoreEnergyVideoButton, getMoreCoinsVideoButton;
    public SceneObject? addEnergyText;
    public Text? coinsText;
    public SceneObject? addCoinsText;
    public Text? experienceText;
    public Text? currentLevelText;
    public SceneObject? experienceProgress;
    public SceneObject? suggestRewardPanel, suggestRewardText;
    public SceneObject? getRewardHealPotionPanel;
    public List<SceneObject> shopItems = new();
    public SceneObject? infoPanel, startInfoPanel, shop1InfoPanel, shop2InfoPanel, shop3InfoPanel, startGameInfoPanel;
    public SceneObject? shopMask, startGameMask;
    public float sec;
    public int min;
    public bool isChecked;
    public bool checkDailyReward;
    public string currentRewardType = "energy";
    public bool loadSceneInProgress;

    /// <summary>What the start-game panel's heal-potion toggle sits in, for the start-panel tutorial's pointer.</summary>
    public SceneObject? healPotionToggleHolder;

    /// <summary>The store page the rate buttons open; a setting, since the phone store's address means nothing here.</summary>
    public string rateUrl = AppInfo.RateUrl;

    /// <summary>Raised when Play opens the start-game panel (the level list), so the scene can show it.</summary>
    public event Action? StartGamePanelOpened;

    Routine? countdown;
    Routine? energyCheck;
    DateTime countdownAnchor;
    EnergyRefill.Period? countdownPeriod;
    int lastShownSecond = -1;
    Routine? dailyCheck;
    double nextDailyAttempt;
    DateOnly? dailyToday;

    public static MenuManager? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    /// <summary>How many times the checks ran since this menu was made (once per start and per return).</summary>
    public int ChecksRun { get; private set; }

    static GameController? Game => GameController.Instance;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        ADsManager.Menu = this;
    }

    protected override void OnDestroy()
    {
        // The text service outlives the menu: its shop cards and panels stop listening with it.
        foreach (var card in shopItems) card.GetComponent<ShopItem>()?.Unsubscribe();
        shopPanel?.GetComponent<ShopPanelManager>()?.Unsubscribe();
        heroesPanel?.GetComponent<ShopPanelManager>()?.Unsubscribe();
        if (instance != this) return;
        instance = null;
        if (ADsManager.Menu == this) ADsManager.Menu = null;
    }

    protected override void Start()
    {
        shopItems = new List<SceneObject>();
        if (!isChecked) CheckAll();
        TutorialStages();
        OfferRating();
        if (TAGsManager.Instance is { } tags && !tags.ShouldShowRateButton) rateButton?.SetActive(false);
        if (ADsManager.Instance is { } ads && ads.RewardedVideoLoaded(RewardType.coins)) ShowVideoButtons();
        Log.Debug("Main menu ready.");
    }

    void TutorialStages()
    {
        if (!Prefs.HasKey(CompleteTutorialKey))
        {
            if (!Prefs.HasKey(FirstTutorialKey)) optionsPanel?.SetActive(true);
            Point(startGameButton, true);
            SetShown(false, optionsButton, shopButton, heroesButton, rateButton);
            return;
        }
        if (Prefs.GetInt(SecondTutorialKey, 0) <= 2)
        {
            infoPanel?.SetActive(true);
            shop1InfoPanel?.SetActive(true);
            Prefs.SetInt(SecondTutorialKey, 1);
            shopMask?.SetActive(true);
            Point(shopButton, true);
            SetShown(false, optionsButton, startGameButton, heroesButton, rateButton);
        }
    }

    void OfferRating()
    {
        if (TAGsManager.Instance is not { } tags || Prefs.HasKey(IsRatedKey)) return;
        var levels = tags.ScenesWithRateDialog;
        for (var i = 0; i < levels.Count; i++)
        {
            var n = levels[i];
            var askKey = AskRateKeyPrefix + n.ToString(CultureInfo.InvariantCulture);
            if (Prefs.GetInt(LevelParameters.StarsKey(n), 0) > 0 && !Prefs.HasKey(askKey) && !Prefs.HasKey(IsRatedKey))
            {
                Prefs.SetInt(askKey, 1);
                ratePanel?.SetActive(true);
            }
        }
    }

    /// <summary>The checks of a menu start or a return to the foreground: energy, counters, the daily bonus, a pending video reward.</summary>
    public void CheckAll()
    {
        isChecked = true;
        ChecksRun++;
        CheckEnergyForTime();
        ChangeCoinsCount(0);
        ChangeExperienceAmount();
        if (Prefs.HasKey(FirstTutorialKey) && Prefs.HasKey(SecondTutorialKey)) AddDailyBonus();
        var pending = Prefs.GetString(GiveRewardKey, "none");
        if (Prefs.HasKey(GiveRewardKey) && pending != "none") ADsManager.Instance?.GiveRewardBonus();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            isChecked = false;
            return;
        }
        if (isChecked) return;
        StopAllRoutines();
        countdown = null;
        energyCheck = null;
        dailyCheck = null;
        CheckAll();
    }

    protected override void Update()
    {
        // The daily bonus waits for the network; a failed try waits a while before the next.
        if (!checkDailyReward || World.Clock.Time < nextDailyAttempt || !NetworkReachability.IsReachable) return;
        checkDailyReward = false;
        AddDailyBonus(retry: true);
    }

    // ---- Daily bonus ----

    /// <summary>The daily check: asks the time server off the frame, then counts today and opens the calendar for a day given.</summary>
    public void AddDailyBonus() => AddDailyBonus(retry: false);

    void AddDailyBonus(bool retry)
    {
        if (dailyCheck is { IsRunning: true }) return;
        dailyCheck = StartRoutine(DailyCheck(retry));
    }

    IEnumerator DailyCheck(bool retry)
    {
        var asked = InternetTime.RefreshAsync();
        while (!asked.IsCompleted) yield return null;
        dailyCheck = null;
        if (Game is not { } game || PurchasingManager.Instance is not { } purchases) yield break;
        // Only the time server's date counts a day: the device clock is the player's to move.
        if (!asked.Result || !InternetTime.FromNetwork)
        {
            // With no time server set, asking again cannot help; the next menu start checks again.
            checkDailyReward = InternetTime.HasServer;
            nextDailyAttempt = World.Clock.Time + DailyRetrySeconds;
            if (!retry && DailyBonus.MayBeDue(Prefs.Store, DailyBonus.Today(InternetTime.GetTime(), TimeZoneInfo.Local)))
                ShowDialogPanel("no_internet_daily", "Ok");
            yield break;
        }
        var today = DailyBonus.Today(InternetTime.GetTime(), TimeZoneInfo.Local);
        dailyToday = today;
        DailyCheck check;
        try
        {
            check = DailyBonus.Check(game, purchases, today);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Daily bonus: " + e.Message + "; no day is counted.");
            yield break;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            // The batch is undone whole: the day is still to come, and the next check gives it.
            Log.Warning("Daily bonus: the store refused today's day (" + e.Message + "); it waits for the next check.");
            yield break;
        }
        if (check.Grant is { } grant) ShowDailyBonus(grant);
    }

    /// <summary>Uses up today (the time server's date of the last check) as the given day of the week, and opens the calendar.</summary>
    public void SetLastLaunchDay(int day)
    {
        if (dailyToday is not { } today || Game is not { } game || PurchasingManager.Instance is not { } purchases)
        {
            Log.Warning("Daily bonus: no date from the time server yet; no day is counted.");
            return;
        }
        DailyGrant grant;
        try
        {
            grant = DailyBonus.SetLastLaunchDay(game, purchases, today, day);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Daily bonus: " + e.Message + "; no day is counted.");
            return;
        }
        ShowDailyBonus(grant);
    }

    void ShowDailyBonus(DailyGrant grant)
    {
        if (dailyBonusPanel == null) return;
        dailyBonusPanel.SetActive(true);
        try
        {
            dailyBonusPanel.GetComponent<DailyBonusManager>()?.GiveDailyBonus(grant);
        }
        catch (InvalidOperationException e)
        {
            // The day is stored and paid; a calendar that cannot show it stays shut rather than half drawn.
            Log.Error("Daily bonus: the calendar cannot show day " + grant.Day.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            dailyBonusPanel.SetActive(false);
        }
    }

    // ---- Energy over time ----

    EnergyRefill.Period? RefillPeriod() => Game is { } game ? EnergyRefill.CurrentPeriod(game) : null;

    /// <summary>Brings energy up to date and starts the countdown. The time server is asked once, off the frame.</summary>
    public void CheckEnergyForTime()
    {
        ChangeEnergyCount(0);
        if (energyCheck is { IsRunning: true }) return;
        energyCheck = StartRoutine(EnergyCheck());
    }

    IEnumerator EnergyCheck()
    {
        var asked = InternetTime.RefreshAsync();
        while (!asked.IsCompleted) yield return null;
        if (Game is not { } game) yield break;
        var outcome = EnergyRefill.Check(game, RefillPeriod(), InternetTime.GetTime());
        Show(outcome);
        // The reminders follow the refill: the daily one moves to the next morning, the energy one only while below the cap.
        if (!Prefs.HasKey(EnergyRefill.TimeKey)) yield break;
        CancelAll();
        if (outcome.HoursLeft is { } hoursLeft) ScheduleAllEnergyRestoredCustom((float)hoursLeft);
    }

    /// <summary>Grants the energy of the periods that have passed.</summary>
    public void AddEnergyForTime()
    {
        if (Game is not { } game) return;
        Show(EnergyRefill.Refill(game, RefillPeriod(), InternetTime.GetTime()));
    }

    void Show(EnergyRefill.Outcome outcome)
    {
        if (outcome.HoursLeft is { } hours) ShowTimerForNextAddEnergy((float)hours);
        else HideCountdown();
        ChangeEnergyCount(outcome.Gain > 0 ? outcome.Gain : 0);
    }

    /// <summary>Shows the countdown to the next refill, worked out each frame from the stored time.</summary>
    public void ShowTimerForNextAddEnergy(float time)
    {
        if (countdown is { IsRunning: true }) StopRoutine(countdown);
        countdownPeriod = RefillPeriod();
        if (!EnergyRefill.TryReadAnchor(out countdownAnchor) || countdownPeriod == null)
        {
            HideCountdown();
            return;
        }
        energyResetTimerPanel?.SetActive(true);
        lastShownSecond = -1;
        ShowRemaining(Math.Max(0, time) * 3600.0);
        countdown = StartRoutine(Countdown());
    }

    IEnumerator Countdown()
    {
        while (true)
        {
            yield return null;
            var left = EnergyRefill.HoursLeft(countdownAnchor, countdownPeriod, InternetTime.GetTime()) ?? 0;
            if (left <= 0)
            {
                countdown = null;
                AddEnergyForTime();
                yield break;
            }
            if (ShowRemaining(left * 3600.0) && Game is { } game && game.EnergyCharge >= game.MaxEnergyCharge)
            {
                countdown = null;
                HideCountdown();
                yield break;
            }
        }
    }

    // True when the shown second changed (the energy is looked at then, not every frame). A started
    // second shows as the one below it, so half an hour shows 29:59 at once and 00:00 in its last second.
    bool ShowRemaining(double seconds)
    {
        var whole = (int)Math.Clamp(Math.Ceiling(seconds) - 1, 0, int.MaxValue);
        min = whole / 60;
        sec = whole % 60;
        if (whole == lastShownSecond) return false;
        lastShownSecond = whole;
        if (energyResetTimerText != null)
            energyResetTimerText.Value = min.ToString("00", CultureInfo.InvariantCulture) + ":" + ((int)sec).ToString("00", CultureInfo.InvariantCulture);
        return true;
    }

    void HideCountdown()
    {
        if (countdown is { IsRunning: true }) StopRoutine(countdown);
        countdown = null;
        energyResetTimerPanel?.SetActive(false);
    }

    // ---- Reminders ----

    /// <summary>Cancels every reminder and schedules the daily-bonus one again.</summary>
    public void CancelAll() => Reminders.CancelAll();

    /// <summary>Schedules the energy-full reminder; <paramref name="time"/> is the hours left in the current period.</summary>
    public void ScheduleAllEnergyRestoredCustom(float time) => Reminders.ScheduleEnergyFull(time);

    public void ScheduleDailyBonusCustom() => Reminders.ScheduleDailyBonus();

    /// <summary>The countdown is running (tests and the view).</summary>
    public bool CountdownRunning => countdown is { IsRunning: true };

    // ---- Counters ----

    public void ChangeEnergyCount(int value)
    {
        if (Game is not { } game) return;
        if (energyText != null)
            energyText.Value = game.EnergyCharge.ToString(CultureInfo.InvariantCulture) + "/" + game.MaxEnergyCharge.ToString(CultureInfo.InvariantCulture);
        PopUp(addEnergyText, value, AddEnergyTrigger, RemoveEnergyTrigger);
    }

    public void ChangeCoinsCount(int value)
    {
        if (Game is not { } game) return;
        if (coinsText != null) coinsText.Value = game.CoinsCount.ToString(CultureInfo.InvariantCulture);
        PopUp(addCoinsText, value, AddCoinsTrigger, RemoveCoinsTrigger);
    }

    public void ChangeExperienceAmount()
    {
        if (Game is not { } game) return;
        var level = game.CurrentLevel;
        var table = game.experienceAmountForLevelUp;
        var threshold = table[Math.Clamp(level - 1, 0, table.Length - 1)];
        var experience = game.ExperienceAmount;
        if (currentLevelText != null) currentLevelText.Value = level.ToString(CultureInfo.InvariantCulture);
        if (experienceText != null)
            experienceText.Value = experience.ToString(CultureInfo.InvariantCulture) + "/" + threshold.ToString(CultureInfo.InvariantCulture);
        if (experienceProgress?.GetComponent<RectTransform>() is { } bar)
        {
            // At the top level the bar stays full; it never runs past its frame.
            var width = level >= table.Length ? ExperienceBarWidth : experience * ExperienceBarWidth / threshold;
            bar.SizeDelta = new System.Numerics.Vector2(Math.Clamp(width, 0f, ExperienceBarWidth), bar.SizeDelta.Y);
        }
    }

    static void PopUp(SceneObject? popUp, int value, string addTrigger, string removeTrigger)
    {
        if (popUp == null || value == 0) return;
        var text = popUp.GetComponent<Text>();
        if (text != null)
            text.Value = (value > 0 ? "+" : "-") + Math.Abs((long)value).ToString(CultureInfo.InvariantCulture);
        popUp.GetComponent<Animator>()?.SetTrigger(value > 0 ? addTrigger : removeTrigger);
    }

    // ---- Buttons and panels ----

    /// <summary>The play button: the tutorial match for a new player, the start-game panel afterwards.</summary>
    public void PlayButton()
    {
        AudioManager.Instance?.PlayPlayButtonClick();
        if (!Prefs.HasKey(CompleteTutorialKey))
        {
            OpenPlayLevel();
            return;
        }
        startGamePanel?.SetActive(true);
        StartGamePanelOpened?.Invoke();
        // The start-panel tutorial points at the heal-potion toggle; a panel without one has nothing to teach.
        if (!Prefs.HasKey(StartGameTutorialKey) && healPotionToggleHolder != null)
        {
            infoPanel?.SetActive(true);
            startGameInfoPanel?.SetActive(true);
            Point(healPotionToggleHolder, true);
            startGameMask?.SetActive(true);
        }
    }

    /// <summary>Starts the tutorial match; a second press while its scene loads does nothing.</summary>
    public void OpenPlayLevel()
    {
        if (loadSceneInProgress || Game is not { } game) return;
        if (!TutorialMatchStart.Start(World, game)) return;
        loadSceneInProgress = true;
        StartRoutine(WaitForLoad());
    }

    IEnumerator WaitForLoad()
    {
        while (World.HasPendingLoad) yield return null;
        loadSceneInProgress = false;
    }

    public void OptionsButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        optionsPanel?.SetActive(true);
    }

    public void HeroesButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Open(heroesPanel);
        Send("OpenHeroes");
    }

    public void ShopButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Open(shopPanel);
        Send("OpenShop");
        if (Prefs.GetInt(SecondTutorialKey, 0) != 1) return;
        shopMask?.SetActive(false);
        infoPanel?.SetActive(true);
        Point(shopButton, false);
        Prefs.SetInt(SecondTutorialKey, 2);
        shop2InfoPanel?.SetActive(true);
        shopPanel?.GetComponent<ShopPanelManager>()?.ShowFreePotion();
        SetShown(true, optionsButton, startGameButton, heroesButton, rateButton);
        if (TAGsManager.Instance is { } tags && !tags.ShouldShowRateButton) rateButton?.SetActive(false);
    }

    public void BackButton(SceneObject? panel)
    {
        AudioManager.Instance?.PlayButtonClick();
        panel?.SetActive(false);
    }

    public void OpenPanel(SceneObject? panel) => panel?.SetActive(true);

    public void RateButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Send("PressRateButtonInMenu");
        Prefs.SetInt(IsRatedKey, 1);
        UrlOpener.Open(rateUrl);
    }

    // ---- Rewarded videos ----

    public void OpenSuggestRewardPanel(string type)
    {
        currentRewardType = type;
        SetShown(false, optionsPanel, startGamePanel, shopPanel, heroesPanel);
        if (NetworkReachability.IsReachable && ADsManager.Instance is { } ads && !ads.RewardedVideoLoaded(RewardType.coins))
        {
            OpenShopOnSpecificTab();
            return;
        }
        suggestRewardPanel?.SetActive(true);
        var tags = TAGsManager.Instance;
        var amount = type == "energy"
            ? tags?.EnergyForRewardedVideo ?? Game?.energyForRewardedVideo ?? 0
            : tags?.CoinsForRewardedVideo ?? Game?.coinsForRewardedVideo ?? 0;
        LocalizationManager.Instance?.GetTranslatedText(suggestRewardText?.GetComponent<Text>(),
            type == "energy" ? "menu_watch_energy" : "menu_watch_gold", amount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the player to the shop from the suggest-reward panel (the tab the shortage calls for).</summary>
    public void OpenShopOnSpecificTab()
    {
        Send("OpenShopFromSuggestRewardDialog");
        suggestRewardPanel?.SetActive(false);
        Open(shopPanel);
        if (shopPanel?.GetComponent<ShopPanelManager>() is not { } shop) return;
        if (currentRewardType == "energy")
        {
            shop.returnToStartGamePanel = true;
            shop.SelectTab(shop.energyPanel);
        }
        else
        {
            shop.SelectTab(shop.coinsPanel);
        }
    }

    // The shop and heroes panels refresh their cards as they open.
    static void Open(SceneObject? panel)
    {
        if (panel?.GetComponent<ShopPanelManager>() is { } shop) shop.OpenShopDialog();
        else panel?.SetActive(true);
    }

    public void WatchRewardVideo()
    {
        if (currentRewardType == "energy") GetMoreEnergyButton();
        else GetMoreCoinsButton();
        suggestRewardPanel?.SetActive(false);
    }

    public void GetMoreEnergyButton() => GetMore(RewardType.energy);

    public void GetMoreCoinsButton() => GetMore(RewardType.coins);

    void GetMore(RewardType type)
    {
        AudioManager.Instance?.PlayButtonClick();
        var game = Game;
        if (type == RewardType.energy) Send("GetMoreEnergyButtonPressed", ("CurrentEnergy", (long)(game?.EnergyCharge ?? 0)));
        else Send("GetMoreCoinsButtonPressed", ("CurrentCoins", (long)(game?.CoinsCount ?? 0)));
        var ads = ADsManager.Instance;
        if (AppInfo.IsDevelopmentBuild)
        {
            if (ads != null) ads.GrantWithoutVideo(type);
            else if (game != null) GrantWithoutAds(game, type);
            return;
        }
        if (ads == null || !ads.RewardedVideoLoaded(RewardType.coins) || !NetworkReachability.IsReachable)
        {
            ShowDialogPanel("no_internet_connection", "Ok");
            return;
        }
        SetShown(false, getMoreCoinsVideoButton, getMoreEnergyVideoButton);
        ads.ShowRewardedVideo(type);
    }

    // A development build pays the video's reward at once, also in a menu run without the advertising objects.
    void GrantWithoutAds(GameController game, RewardType type)
    {
        var tags = TAGsManager.Instance;
        if (type == RewardType.energy)
        {
            var n = tags?.EnergyForRewardedVideo ?? game.energyForRewardedVideo;
            game.EnergyCharge = n;
            ChangeEnergyCount(n);
        }
        else
        {
            var n = tags?.CoinsForRewardedVideo ?? game.coinsForRewardedVideo;
            game.CoinsCount = n;
            ChangeCoinsCount(n);
        }
    }

    public void ShowDialogPanel(string dialogText, string buttonText) =>
        GetComponent<MenuDialog>()?.ShowDialogPanel(dialogText, buttonText);

    void IRewardedVideoMenu.ShowVideoButtons() => ShowVideoButtons();

    public void ShowVideoButtons() => SetShown(true, getMoreCoinsVideoButton, getMoreEnergyVideoButton);

    public void ShowHealPotionReward() => getRewardHealPotionPanel?.SetActive(true);

    // ---- Helpers ----

    static void Point(SceneObject? target, bool on)
    {
        if (target == null) return;
        var pointer = target.GetComponent<PointingAnimation>() ?? target.AddComponent<PointingAnimation>();
        pointer.Playing = on;
    }

    static void SetShown(bool shown, params SceneObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(shown);
    }

    static void Send(string name, params (string Key, object? Value)[] parameters)
    {
        if (Analytics.IsSet) Analytics.LogEvent(name, parameters);
    }
}
