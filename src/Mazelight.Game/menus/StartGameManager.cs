using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Mazelight.Store;

namespace Mazelight.Menus;

/// <summary>
/// The start-game panel: the hero carousel, the four start-bonus toggles, the level list and the start
/// of a match (energy and bonuses paid together, the scene change). A start under way ignores further
/// presses, and a start that cannot be paid changes nothing stored.
/// </summary>
public sealed class StartGameManager : Component
{
    public const string LastChosenCharacterKey = "lastChosenCharacter";
    public const string AddBonusTrigger = "addBonus";
    public const string RemoveBonusTrigger = "removeBonus";
    public static readonly Color NoBonusColor = new(194, 31, 31);

    public Text? characterName, characterSpecialAbility, characterMovementRate, characterDamageRatio;
    public Image? characterImage;
    public SceneObject? lockImage;
    public List<Texture> characterImageSprites = new();

    /// <summary>The level cards in list order; index 20 is the tutorial's.</summary>
    public List<SceneObject> startButtons = new();

    /// <summary>The scrolling list that holds the cards.</summary>
    public SceneObject? chooseLevelPanel;

    public SceneObject? startGamePanel;
    public Text? bonus1CountText, bonus2CountText, bonus3CountText, bonus4CountText;
    public SceneObject? bonus1Toggle, bonus2Toggle, bonus3Toggle, bonus4Toggle;
    public SceneObject? bonus1Animation, bonus2Animation, bonus3Animation, bonus4Animation;
    public Texture? activeBonus, inactiveBonus;
    public SceneObject? chooseLevelMask;

    /// <summary>What the heal-potion toggle sits in: the start-panel tutorial points at it.</summary>
    public SceneObject? healPotionToggleHolder;

    /// <summary>Shown while the match scene loads.</summary>
    public SceneObject? loadLevelActivityIndicator;

    public bool useBonus1, useBonus2, useBonus3, useBonus4;
    public int currentCharacterIndex;
    public Character? currentCharacter;
    public readonly Dictionary<int, Character> CharacterList = new();

    /// <summary>A match start is under way: further presses do nothing.</summary>
    public bool loadSceneInProgress;

    /// <summary>Opens the heroes panel on a class to buy (the shop's part); none while there is no such panel.</summary>
    public Action<string>? openHeroToBuy;

    /// <summary>Opens the shop on a tab ("BonusPanel", "EnergyPanel" …), coming back here when it closes.</summary>
    public Action<string>? openShopTab;

    LocalizationManager? listeningTo;
    PurchasingManager? purchases;

    static GameController? Game => GameController.Instance;

    /// <summary>The shown hero is the player's, so its levels can be started.</summary>
    public bool ShownHeroOwned => PurchasingManager.GetHeroFeature((GameController.PlayerClass)currentCharacterIndex);

    protected override void Awake()
    {
        if (Game is { } game)
        {
            Character[] records = [game.warrior, game.mage, game.ranger, game.barbarian, game.knight, game.thief];
            for (var i = 0; i < records.Length; i++) CharacterList[i] = records[i];
        }
        var stored = Prefs.IsOpen ? Prefs.GetInt(LastChosenCharacterKey, 0) : 0;
        // A damaged store shows the Warrior rather than nobody.
        currentCharacterIndex = stored >= 0 && stored < Math.Max(1, CharacterList.Count) ? stored : 0;
        currentCharacter = CharacterList.GetValueOrDefault(currentCharacterIndex);
    }

    protected override void Start()
    {
        ChangeCharacterInfo();
        // 1 is the top of the list; each level id moves it one card's share down.
        var scroll = chooseLevelPanel?.GetComponent<ScrollView>();
        if (scroll != null && startButtons.Count >= 2)
        {
            var current = Prefs.IsOpen ? Prefs.GetInt(GameController.CurrentLevelIdKey) : 0;
            scroll.VerticalPosition = 1f - 100f / (startButtons.Count - 1) / 100f * current;
        }
        listeningTo = LocalizationManager.Instance;
        if (listeningTo != null) listeningTo.LanguageChanged += OnLanguageChanged;
        UpdateBonuses();
        StartRoutine(FollowPurchases());
    }

    IEnumerator FollowPurchases()
    {
        while (PurchasingManager.Instance is not { IsConfigured: true }) yield return null;
        purchases = PurchasingManager.Instance;
        purchases.FeatureEnabled += OnFeature;
    }

    void OnFeature(FeatureChange change)
    {
        if (change.Id == PurchasingManager.FeatureId_Bonus) UpdateBonuses();
        else if (change.Id != PurchasingManager.FeatureId_Energy) ChangeCharacterInfo();
    }

    protected override void OnDestroy()
    {
        if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
        if (purchases != null) purchases.FeatureEnabled -= OnFeature;
    }

    void OnLanguageChanged(object? sender, LanguageEventArgs e) => ChangeText();

    // ---- heroes ----

    public void NextHeroButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Show((currentCharacterIndex + 1) % Math.Max(1, CharacterList.Count));
    }

    public void PreviousHeroButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        var n = Math.Max(1, CharacterList.Count);
        Show((currentCharacterIndex - 1 + n) % n);
    }

    void Show(int index)
    {
        currentCharacterIndex = index;
        currentCharacter = CharacterList.GetValueOrDefault(index);
        ChangeCharacterInfo();
    }

    /// <summary>Shows the hero; a hero the player does not own locks every card, so no match starts with it.</summary>
    public void ChangeCharacterInfo()
    {
        var owned = ShownHeroOwned;
        lockImage?.SetActive(!owned);
        foreach (var card in startButtons) card.GetComponent<LevelParameters>()?.CheckLevelUnlock(!owned);
        if (characterImage != null && currentCharacterIndex < characterImageSprites.Count)
            characterImage.Picture = characterImageSprites[currentCharacterIndex];
        ChangeText();
    }

    public void ChangeText()
    {
        if (currentCharacter is not { } c || LocalizationManager.Instance is not { } texts) return;
        texts.GetTranslatedText(characterName, c.Name);
        texts.GetTranslatedText(characterSpecialAbility, c.SpecialDescription);
        texts.GetTranslatedText(characterMovementRate, "steps_counter", c.MovementRate.ToString(CultureInfo.InvariantCulture));
        texts.GetTranslatedText(characterDamageRatio, "defence_counter", (4 - c.DamageRatio).ToString(CultureInfo.InvariantCulture));
    }

    public void OpenHeroInShopButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        if (currentCharacter is not { } c || openHeroToBuy == null) return;
        startGamePanel?.SetActive(false);
        openHeroToBuy(c.Name);
    }

    // ---- start bonuses ----

    int Count(int n) => Game is not { } g ? 0 : n switch { 1 => g.Bonus1Count, 2 => g.Bonus2Count, 3 => g.Bonus3Count, _ => g.Bonus4Count };

    bool Selected(int n) => n switch { 1 => useBonus1, 2 => useBonus2, 3 => useBonus3, _ => useBonus4 };

    void Select(int n, bool on)
    {
        switch (n)
        {
            case 1: useBonus1 = on; break;
            case 2: useBonus2 = on; break;
            case 3: useBonus3 = on; break;
            default: useBonus4 = on; break;
        }
    }

    (SceneObject? Toggle, Text? Count, SceneObject? PopUp) Parts(int n) => n switch
    {
        1 => (bonus1Toggle, bonus1CountText, bonus1Animation),
        2 => (bonus2Toggle, bonus2CountText, bonus2Animation),
        3 => (bonus3Toggle, bonus3CountText, bonus3Animation),
        _ => (bonus4Toggle, bonus4CountText, bonus4Animation),
    };

    public void UpdateBonuses()
    {
        for (var n = 1; n <= 4; n++)
        {
            var (toggle, count, _) = Parts(n);
            var selected = Selected(n);
            // A bonus selected for the match whose uses ran out meanwhile is let go.
            if (selected && Count(n) <= 0)
            {
                Select(n, false);
                selected = false;
            }
            UpdateBonus(selected, toggle, count, selected ? Count(n) - 1 : Count(n));
        }
    }

    static void UpdateBonus(bool useBonus, SceneObject? bonusToggle, Text? bonusCountText, int bonusCount)
    {
        if (bonusCountText != null)
        {
            bonusCountText.Value = bonusCount.ToString(CultureInfo.InvariantCulture);
            ChangeBonusTextColor(bonusCountText, bonusCount);
            bonusCountText.Owner.Parent?.SetActive(!useBonus);
        }
        bonusToggle?.SetActive(useBonus);
    }

    public static void ChangeBonusTextColor(Text bonusCountText, int count) =>
        bonusCountText.Color = count != 0 ? Color.White : NoBonusColor;

    /// <summary>Selects or lets go of a start bonus; with no uses left it opens the shop on the bonuses instead.</summary>
    public void UseBonus(int bonusID)
    {
        AudioManager.Instance?.PlayButtonClick();
        var n = Math.Clamp(bonusID, 1, 4);
        var count = Count(n);
        if (count <= 0)
        {
            OpenShop("BonusPanel");
            return;
        }
        var on = !Selected(n);
        Select(n, on);
        var (toggle, countText, popUp) = Parts(n);
        if (countText != null)
        {
            var shown = on ? count - 1 : count;
            countText.Value = shown.ToString(CultureInfo.InvariantCulture);
            ChangeBonusTextColor(countText, shown);
            countText.Owner.Parent?.SetActive(!on);
        }
        toggle?.SetActive(on);
        if (popUp != null)
        {
            if (popUp.GetComponent<Text>() is { } t) t.Value = on ? "-1" : "+1";
            popUp.GetComponent<Animator>()?.SetTrigger(on ? RemoveBonusTrigger : AddBonusTrigger);
        }
        if (n == 1 && Prefs.IsOpen && !Prefs.HasKey(MenuManager.StartGameTutorialKey))
        {
            Prefs.SetInt(MenuManager.StartGameTutorialKey, 1);
            var menu = MenuManager.Instance;
            menu?.startGameMask?.SetActive(false);
            if (menu?.healPotionToggleHolder?.GetComponent<PointingAnimation>() is { } pointer) pointer.Playing = false;
            chooseLevelMask?.SetActive(true);
        }
    }

    public void OpenShop(string tab)
    {
        if (openShopTab == null) return;
        startGamePanel?.SetActive(false);
        openShopTab(tab);
    }

    // ---- difficulty ----

    public void ToggleHardMode() => Game?.SetGameModeToHard();

    public void ToggleMediumMode() => Game?.SetGameModeToMedium();

    public void ToggleEasyMode() => Game?.SetGameModeToEasy();

    // ---- the match start ----

    /// <summary>A card may start its level now: no start under way, the shown hero owned, energy for the cost.</summary>
    public bool CanStart(int energyCost, out bool lacksEnergy)
    {
        lacksEnergy = false;
        if (loadSceneInProgress || Game is not { } game || !ShownHeroOwned) return false;
        if (game.EnergyCharge < energyCost)
        {
            lacksEnergy = true;
            return false;
        }
        return true;
    }

    /// <summary>Starts the match of the card just chosen (its settings are already on the game controller).</summary>
    public void StartButton()
    {
        AudioManager.Instance?.PlayPlayButtonClick();
        if (loadSceneInProgress || Game is not { } game) return;
        if (game.EnergyCharge < game.currentModeEnergyCost)
        {
            RefuseForEnergy();
            return;
        }
        loadSceneInProgress = true;
        chooseLevelMask?.SetActive(false);
        var hero = currentCharacter?.PlayerClass ?? GameController.PlayerClass.Warrior;
        // The bonuses, the energy and the hero land together: a kill never takes one without the others.
        Prefs.Batch(store =>
        {
            if (useBonus1) { game.startWithBonus1 = true; game.Bonus1Count = -1; }
            if (useBonus2) { game.startWithBonus2 = true; game.Bonus2Count = -1; }
            if (useBonus3) { game.startWithBonus3 = true; game.Bonus3Count = -1; }
            if (useBonus4) { game.startWithBonus4 = true; game.Bonus4Count = -1; }
            game.EnergyCharge = -game.currentModeEnergyCost;
            store.SetInt(LastChosenCharacterKey, currentCharacterIndex);
        });
        game.currentPlayerClass = hero;
        loadLevelActivityIndicator?.SetActive(true);
        StartRoutine(LoadMatch());
        if (game.EnergyCharge < game.MaxEnergyCharge) SheduleNotification();
        if (Analytics.IsSet)
        {
            static string Flag(bool b) => b ? "True" : "False";
            Analytics.LogEvent(AnalyticsEvents.LevelStart,
                (AnalyticsParameters.Character, GameController.PlayerClassToString(game.currentPlayerClass)),
                ("LevelName", "Level " + Prefs.GetInt(GameController.CurrentLevelIdKey).ToString(CultureInfo.InvariantCulture)),
                ("PotionBonus", Flag(useBonus1)), ("AntidoteBonus", Flag(useBonus2)), ("ScrollBonus", Flag(useBonus3)),
                ("TorchBonus", Flag(useBonus4)), ("CurrentEnergy", (long)game.EnergyCharge));
        }
    }

    /// <summary>The energy-full reminder, moved to the new time the refill will reach the cap.</summary>
    public void SheduleNotification() => Notifications.Reminders.RescheduleFromStoredTime();

    /// <summary>Not enough energy for the chosen level: the offer of more, and nothing paid.</summary>
    public void RefuseForEnergy()
    {
        MenuManager.Instance?.OpenSuggestRewardPanel("energy");
        if (Analytics.IsSet) Analytics.LogEvent("StartLevelWhenNotEnoughtEnergy");
        Log.Debug("You don't have enought energy. Wait until it's restored or watch rewarded video or buy energy in shop");
    }

    public void CloseButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(false);
    }

    IEnumerator LoadMatch()
    {
        var load = World.LoadSceneAsync(SceneNames.PresceneLoader);
        while (!load.IsDone) yield return null;
        loadSceneInProgress = false;
    }
}
