/*
 * Builds the three counters along the top of the main menu and hands their changing parts to the
 * menu manager. Build runs one method per counter; each makes a panel on the canvas, fills it with
 * the help of Icon, VideoButton and PopUp, and stores the labels and objects in fields of the
 * MenuManager. No reference is kept here afterwards, so the numbers, the bar's width and the
 * hidden pieces are reached through those fields. Button presses go straight to the manager's
 * methods.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Scenes.Match.EndScreen;

namespace Mazelight.Scenes.Menu;

/// <summary>The menu's top bar: player level and experience on the left, energy and coins on the right, each with its pop-up.</summary>
public static class MenuCounters
{
    /// <summary>
    /// Shared by the experience bar's frame and the energy timer, so a change here shows in both.
    /// </summary>
    static readonly Color BarBack = Color.Hex("#0F121A", 0.85f);

    /// <summary>
    /// Needs a live menu, because its methods are bound to the buttons here. Code that writes a
    /// counter through the menu's fields has to run after this.
    /// </summary>
    public static void Build(SceneObject canvas, MenuManager menu)
    {
        Experience(canvas, menu);
        Energy(canvas, menu);
        Coins(canvas, menu);
    }

    static void Experience(SceneObject canvas, MenuManager menu)
    {
        var box = UiFactory.Panel("ExperiencePanel", canvas, new Vector2(0, 1), new Vector2(360, 72), new Vector2(20, -14));
        // The badge is 76 high in a panel of 72, so it stands slightly proud of the panel.
        var badge = UiFactory.Node("LevelBadge", box, new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(6, 0));
        badge.AddComponent(new Image { Picture = EndScreenPictures.LevelBadge, PreserveAspect = true, CatchesTouches = false });
        menu.currentLevelText = UiFactory.Label("CurrentLevelText", badge, "1", new Vector2(0.5f, 0.5f), new Vector2(60, 40),
            UiFactory.CounterSize, color: UiFactory.TextColor);

        // The bar's frame is the full width; the fill's width is the experience.
        var frame = UiFactory.Node("ExperienceBar", box, new Vector2(0, 0.5f), new Vector2(MenuManager.ExperienceBarWidth + 8, 30),
            new Vector2(98, 0));
        frame.AddComponent(new Image { Color = BarBack, CornerRadius = 15, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1.5f, CatchesTouches = false });
        var fill = new SceneObject("ExperienceProgress", frame);
        var fillRect = fill.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the middle of the left edge, so changing only the width
        // makes the fill grow to the right.
        fillRect.AnchorMin = fillRect.AnchorMax = new Vector2(0, 0.5f);
        fillRect.Pivot = new Vector2(0, 0.5f);
        // The frame is 8 wider and 8 higher than a full fill (30 against 22). Starting 4 in leaves
        // a rim of 4 on each side, also when the width reaches ExperienceBarWidth.
        fillRect.AnchoredPosition = new Vector2(4, 0);
        fillRect.SizeDelta = new Vector2(0, 22);
        fill.AddComponent(new Image { Color = UiFactory.Teal, CornerRadius = 11, CatchesTouches = false });
        menu.experienceProgress = fill;
        // Made after the fill, so the figures lie over the bar instead of being covered as it
        // grows.
        menu.experienceText = UiFactory.Label("ExperienceText", frame, "", new Vector2(0.5f, 0.5f), new Vector2(220, 28), UiFactory.BodySize - 4);
    }

    static void Energy(SceneObject canvas, MenuManager menu)
    {
        // This panel and the coins panel hang from the same corner. Their offsets differ by 270
        // and each is 250 wide, which leaves 20 between them; widening either one means moving
        // this offset too.
        var box = UiFactory.Panel("EnergyPanel", canvas, new Vector2(1, 1), new Vector2(250, 72), new Vector2(-290, -14));
        Icon(box, "EnergyImage", Mazelight.Scenes.Menu.LevelCardPictures.Energy, 22);
        menu.energyText = UiFactory.Label("EnergyText", box, "", new Vector2(0, 0.5f), new Vector2(110, 44), UiFactory.CounterSize,
            TextAlign.Left, offset: new Vector2(68, 0));
        var more = UiFactory.Button("GetMoreEnergyButton", box, "+", new Vector2(1, 0.5f), new Vector2(44, 44),
            () => menu.OpenSuggestRewardPanel("energy"), new Vector2(-14, 0), Color.Hex("#2F6B5C"));
        // Relies on the button having a child named Label with a Text on it; the plus sign is
        // enlarged to the size of the counters.
        more.Owner.Find("Label")!.GetComponent<Text>()!.FontSize = UiFactory.CounterSize;
        menu.getMoreEnergyButton = more.Owner;
        menu.getMoreEnergyVideoButton = VideoButton(box, "GetMoreEnergyVideoButton", menu.GetMoreEnergyButton);
        menu.addEnergyText = PopUp(box, "AddEnergyText", MenuManager.AddEnergyTrigger, MenuManager.RemoveEnergyTrigger);

        // Hangs below the energy panel as its child, so it moves with the panel. It starts hidden,
        // and the manager keeps both the panel and its text.
        var timer = UiFactory.Panel("EnergyResetTimerPanel", box, new Vector2(0, 0), new Vector2(110, 36), new Vector2(10, -44));
        timer.GetComponent<Image>()!.Color = BarBack;
        menu.energyResetTimerText = UiFactory.Label("EnergyResetTimerText", timer, "", new Vector2(0.5f, 0.5f), new Vector2(110, 30),
            UiFactory.BodySize - 2, color: Color.Hex("#FFE29A"));
        timer.SetActive(false);
        menu.energyResetTimerPanel = timer;
    }

    static void Coins(SceneObject canvas, MenuManager menu)
    {
        var box = UiFactory.Panel("CoinsPanel", canvas, new Vector2(1, 1), new Vector2(250, 72), new Vector2(-20, -14));
        Icon(box, "CoinImage", EndScreenPictures.Coin, 22);
        menu.coinsText = UiFactory.Label("CoinsText", box, "", new Vector2(0, 0.5f), new Vector2(130, 44), UiFactory.CounterSize,
            TextAlign.Left, UiFactory.Gold, new Vector2(68, 0));
        // The handler is bound now, but the button stays out of sight until the returned object is
        // activated.
        menu.getMoreCoinsVideoButton = VideoButton(box, "GetMoreCoinsVideoButton", menu.GetMoreCoinsButton);
        menu.addCoinsText = PopUp(box, "AddCoinsText", MenuManager.AddCoinsTrigger, MenuManager.RemoveCoinsTrigger);
    }

    static void Icon(SceneObject box, string name, Texture picture, float x)
    {
        // Callers pass 22, which becomes an offset of 14 after the 8 is taken off.
        var icon = UiFactory.Node(name, box, new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(x - 8, 0));
        icon.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
    }

    // A small round button with a play mark, shown while a rewarded video is ready.
    static SceneObject VideoButton(SceneObject box, string name, Action onClick)
    {
        var b = UiFactory.Button(name, box, "", new Vector2(1, 0), new Vector2(52, 40), onClick, new Vector2(-10, -48), Color.Hex("#6B4A9E"));
        // The mark ignores touches, so a press on the picture still counts as a press on the
        // button under it.
        var mark = UiFactory.Node("PlayMark", b.Owner, new Vector2(0.5f, 0.5f), new Vector2(26, 26));
        mark.AddComponent(new Image { Picture = MenuPictures.PlayMark, PreserveAspect = true, CatchesTouches = false });
        b.Owner.SetActive(false);
        return b.Owner;
    }

    // "+2" / "-3" beside the counter: it pops in, slides up and fades on either trigger.
    static SceneObject PopUp(SceneObject box, string name, string addTrigger, string removeTrigger)
    {
        var popUp = UiFactory.Label(name, box, "", new Vector2(0.5f, 0), new Vector2(100, 40), UiFactory.CounterSize,
            color: Color.Hex("#FFE29A"), offset: new Vector2(0, -44));
        popUp.CatchesTouches = false;
        // Label, animator and pop-up sit on one object, so the single reference returned reaches
        // them all. One label serves gains and losses alike, through two triggers.
        popUp.Owner.AddComponent<Animator>();
        popUp.Owner.AddComponent(new CoinsPopUp { trigger = addTrigger, secondTrigger = removeTrigger, rise = -24f });
        return popUp.Owner;
    }
}
