/*
 * Holds one level's settings and draws them once, when the card starts: stars, lock, cost, reward,
 * hazard icons and texts. The settings must therefore be in place before Start; afterwards a
 * language change redraws the name and difficulty, and CheckLevelUnlock can be called again to
 * redo the lock. Stars come from the stored preferences, under the keys the end screen writes
 * after a win, so winning one level opens the next. A press asks the enclosing StartGameManager
 * for permission, hands the settings to the game controller and then starts the match.
 */
using System.Globalization;
using Mazelight.Content;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;

namespace Mazelight.Menus;

/// <summary>
/// One card of the level list: the complete settings of one level, shown on the card, locked until the
/// level before it has a star; pressed, it makes its level the next match and starts it.
/// </summary>
public sealed class LevelParameters : Component
{
    // ---- level settings: the values of the card this button plays ----

    /// <summary>The card this button plays, as the game controller takes it; the level values below are its own.</summary>
    public LevelSettings Settings { get; private set; } = LevelSettings.None with { GhostSpeed = 1 };

    public GameController.GameMode gameMode
    {
        // The two enums are converted by number, so their members must keep matching values.
        get => (GameController.GameMode)Settings.GameMode;
        set => Settings = Settings with { GameMode = (LevelMode)value };
    }

    /// <summary>
    /// This setter and those below replace Settings with a changed copy instead of altering the
    /// record in place, so a card handed to Use stays as its owner made it.
    /// </summary>
    public int removeWallsCount { get => Settings.RemoveWallsCount; set => Settings = Settings with { RemoveWallsCount = value }; }
    public int tileCount { get => Settings.TileCount; set => Settings = Settings with { TileCount = value }; }
    public int trapsCount { get => Settings.TrapsCount; set => Settings = Settings with { TrapsCount = value }; }
    public int portalCount { get => Settings.PortalCount; set => Settings = Settings with { PortalCount = value }; }
    public int poisonCount { get => Settings.PoisonCount; set => Settings = Settings with { PoisonCount = value }; }
    public int webCount { get => Settings.WebCount; set => Settings = Settings with { WebCount = value }; }
    public int pikeCount { get => Settings.PikeCount; set => Settings = Settings with { PikeCount = value }; }
    public int scrollCount { get => Settings.ScrollCount; set => Settings = Settings with { ScrollCount = value }; }
    public int torchCount { get => Settings.TorchCount; set => Settings = Settings with { TorchCount = value }; }
    public int potionCount { get => Settings.PotionCount; set => Settings = Settings with { PotionCount = value }; }
    public int antidoteCount { get => Settings.AntidoteCount; set => Settings = Settings with { AntidoteCount = value }; }
    public int bonusesCount { get => Settings.BonusesCount; set => Settings = Settings with { BonusesCount = value }; }
    public int ghostSpeed { get => Settings.GhostSpeed; set => Settings = Settings with { GhostSpeed = value }; }
    public int ghostDamage { get => Settings.GhostDamage; set => Settings = Settings with { GhostDamage = value }; }
    public int coinsReward { get => Settings.CoinsReward; set => Settings = Settings with { CoinsReward = value }; }
    public int energyCost { get => Settings.EnergyCost; set => Settings = Settings with { EnergyCost = value }; }
    public int experienceOnLoss { get => Settings.ExperienceOnLoss; set => Settings = Settings with { ExperienceOnLoss = value }; }
    public int experienceOnWin { get => Settings.ExperienceOnWin; set => Settings = Settings with { ExperienceOnWin = value }; }
    public int levelID { get => Settings.LevelID; set => Settings = Settings with { LevelID = value }; }

    // ---- card elements ----
    public SceneObject? lockImage;
    public SceneObject? starsImage;
    public SceneObject? starsPanel;
    public SceneObject? backgroundPanel;
    public SceneObject? poisonButton;
    public SceneObject? webButton;
    public SceneObject? pikeButton;
    public SceneObject? portalButton;
    public SceneObject? ghostDamageButton;
    public SceneObject? ghostSpeedButton;
    public SceneObject? levelNameText;
    public SceneObject? levelDifficultyText;
    public SceneObject? rewardCoinsCountText;
    public SceneObject? energyCostText;
    public SceneObject? energyImage;
    public Texture? oneStar;
    public Texture? twoStar;
    public Texture? threeStar;
    public Texture? greyBack;
    public Texture? greyBackStars;
    public Texture? goldBack;
    public Texture? goldBackStars;
    /// <summary>
    /// Back of an open card with fewer than three stars; a locked card gets the grey one and a full
    /// one the gold.
    /// </summary>
    public Texture? brownBack;

    public static readonly Color HardColor = new(209, 11, 15);
    public static readonly Color MediumColor = new(209, 206, 15);
    public static readonly Color EasyColor = new(11, 183, 15);

    /// <summary>
    /// The manager this card subscribed to, kept so that OnDestroy unsubscribes from that same
    /// object even if the current instance has changed by then.
    /// </summary>
    LocalizationManager? listeningTo;

    /// <summary>Makes a card of the settings file the one this button plays.</summary>
    public void Use(LevelSettings card)
    {
        ArgumentNullException.ThrowIfNull(card);
        // Nothing is redrawn here: after Start, new settings reach ChooseLevel at once, but the
        // stars, cost and icons on the card keep their old look.
        Settings = card;
    }

    /// <summary>
    /// Must give the same text as the key the end screen stores stars under, for example
    /// "Level3Stars" for level 3; if they differ, wins no longer unlock cards.
    /// </summary>
    public static string StarsKey(int levelId) => "Level" + levelId.ToString(CultureInfo.InvariantCulture) + "Stars";

    /// <summary>
    /// With the store closed each level counts as having no stars, so cards from level 2 up appear
    /// locked.
    /// </summary>
    static int Stars(int levelId) => Prefs.IsOpen ? Prefs.GetInt(StarsKey(levelId)) : 0;

    protected override void Start()
    {
        // Zero stars matches no case and leaves the scene's own pictures in place.
        switch (Stars(levelID))
        {
            case 1: Show(starsImage, oneStar); break;
            case 2: Show(starsImage, twoStar); break;
            case 3:
                Show(backgroundPanel, goldBack);
                Show(starsPanel, goldBackStars);
                Show(starsImage, threeStar);
                break;
        }
        // Runs after the star pictures because a locked card must replace its backs with grey
        // ones. The card is also disabled when the enclosing panel shows a hero the player does
        // not own; without such a panel that condition is false.
        CheckLevelUnlock(Owner.GetComponentInParent<StartGameManager>() is { ShownHeroOwned: false });
        var cost = energyCost.ToString(CultureInfo.InvariantCulture);
        // The cost reads as a deduction, so a cost of 5 shows "-5"; level 0 shows the bare number.
        SetText(energyCostText, levelID != 0 ? "-" + cost : cost);
        SetText(rewardCoinsCountText, coinsReward.ToString(CultureInfo.InvariantCulture));
        pikeButton?.SetActive(pikeCount > 0);
        webButton?.SetActive(webCount > 0);
        portalButton?.SetActive(portalCount > 0);
        poisonButton?.SetActive(poisonCount > 0);
        ghostDamageButton?.SetActive(ghostDamage > 0);
        // Speed 1 is the default in Settings, so the icon appears from 2 upwards, unlike the
        // counts above, which show from 1.
        ghostSpeedButton?.SetActive(ghostSpeed > 1);
        ChangeText();
        listeningTo = LocalizationManager.Instance;
        if (listeningTo != null) listeningTo.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
        listeningTo = null;
    }

    void OnLanguageChanged(object? sender, LanguageEventArgs e) => ChangeText();

    /// <summary>Locks the card when asked to, or when the level before it has no star (levels 0 and 1 are always open).</summary>
    public void CheckLevelUnlock(bool lockLevel)
    {
        var button = Owner.GetComponent<Button>();
        // This request only disables the button; the lock picture and grey backs are kept for a
        // missing star.
        if (button != null) button.Interactable = !lockLevel;
        // Level 5 looks up the stars of level 4, while level 1 skips the test and so does not
        // depend on level 0 being won.
        if (levelID >= 2 && Stars(levelID - 1) == 0)
        {
            // A missing star wins over the argument: the button stays disabled even when the
            // caller passed false.
            if (button != null) button.Interactable = false;
            lockImage?.SetActive(true);
            energyCostText?.SetActive(false);
            energyImage?.SetActive(false);
            Show(backgroundPanel, greyBack);
            Show(starsPanel, greyBackStars);
            return;
        }
        // Undoes the locked look, since the method may run again after the previous level has
        // earned its star.
        lockImage?.SetActive(false);
        energyCostText?.SetActive(true);
        energyImage?.SetActive(true);
        // A card with all three stars keeps its gold back.
        Show(backgroundPanel, Stars(levelID) >= 3 ? goldBack : brownBack);
    }

    public void ChangeText()
    {
        if (TextOf(levelDifficultyText) is { } difficulty)
        {
            // A mode other than Hard or Medium falls to the easy text and colour.
            var (key, color) = gameMode switch
            {
                GameController.GameMode.Hard => ("menu_difficulty_hard", HardColor),
                GameController.GameMode.Medium => ("menu_difficulty_medium", MediumColor),
                _ => ("menu_difficulty_easy", EasyColor),
            };
            MatchMessages.Show(difficulty, key);
            difficulty.Color = color;
        }
        if (levelID == 0) MatchMessages.Show(TextOf(levelNameText), "menu_mode_tutorial");
        else MatchMessages.Show(TextOf(levelNameText), "menu_level_counter", levelID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The card's button: this level becomes the next match, and the panel holding the card starts it.
    /// A start under way, or one the energy cannot pay, is refused before anything is copied or stored.
    /// </summary>
    public void ChooseLevel()
    {
        AudioManager.Instance?.PlayButtonClick();
        var panel = Owner.GetComponentInParent<StartGameManager>();
        // Permission comes first because SetGameLevel below changes the shared game controller.
        // Lack of energy gets its own response; another refusal ends silently after the click
        // sound.
        if (panel != null && !panel.CanStart(energyCost, out var lacksEnergy))
        {
            if (lacksEnergy) panel.RefuseForEnergy();
            return;
        }
        // The level has to be set before StartButton, or the start would go ahead with the
        // previously chosen one. Without a panel the level is still set, but no match is started
        // from here.
        if (GameController.Instance is { } game) game.SetGameLevel(Settings);
        panel?.StartButton();
    }

    /// <summary>An info icon of the card: says what the level holds.</summary>
    public void ShowInfo(string key)
    {
        AudioManager.Instance?.PlayButtonClick();
        GameplayHelpFunctions.ShowDialog(key, "Ok");
    }

    static void Show(SceneObject? holder, Texture? picture)
    {
        // A missing holder, image or picture leaves the card as it is, so an unassigned texture
        // does not blank it.
        if (holder?.GetComponent<Image>() is { } image && picture != null) image.Picture = picture;
    }

    /// <summary>
    /// A text on the object itself is preferred; its children are searched only when it has none.
    /// </summary>
    static Text? TextOf(SceneObject? o) => o?.GetComponent<Text>() ?? o?.GetComponentInChildren<Text>(true);

    static void SetText(SceneObject? o, string value)
    {
        if (TextOf(o) is { } text) text.Value = value;
    }
}
