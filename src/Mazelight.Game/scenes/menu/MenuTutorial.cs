/*
 * Builds the main menu's tutorial: tip windows with an OK button, and dark masks that leave a
 * single control uncovered. Build stores the objects, hidden, in the menu manager and shares the
 * tip holder and first tip with the options manager. A mask made by Mask carries a MaskAround
 * component, which lays four strips and a ring around the target again on each late update, so the
 * opening follows the layout. The controls to be pointed at have to be built before Build is
 * called.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes.Menu;

/// <summary>The new player's tips in the main menu and the masks that point at one button.</summary>
public static class MenuTutorial
{
    /// <summary>
    /// Requires menu.shopButton to be set. The potion toggle's holder is optional: when it is null
    /// no start-game mask is made and startGameMask is left as it was.
    /// </summary>
    public static void Build(SceneObject canvas, MenuManager menu, OptionsManager options)
    {
        // Masks first, so the tips lie over them.
        menu.shopMask = Mask(canvas, "ShopMask", menu.shopButton!);
        if (menu.healPotionToggleHolder != null) menu.startGameMask = Mask(canvas, "StartGameMask", menu.healPotionToggleHolder);

        // A bare full-size holder without an image, so it darkens nothing itself. A tip shows only
        // while both this holder and the tip are active, and both start inactive.
        var info = new SceneObject("InfoPanel", canvas);
        info.AddComponent<RectTransform>().Stretch();
        menu.infoPanel = info;
        menu.startInfoPanel = Tip(info, "StartInfoPanel", "ui_tutorial_menu_start");
        menu.shop1InfoPanel = Tip(info, "Shop1InfoPanel", "ui_tutorial_menu_shop1");
        menu.shop2InfoPanel = Tip(info, "Shop2InfoPanel", "ui_tutorial_menu_shop2");
        menu.shop3InfoPanel = Tip(info, "Shop3InfoPanel", "ui_tutorial_menu_shop3");
        menu.startGameInfoPanel = Tip(info, "StartGameInfoPanel", "ui_tutorial_menu_start_game");
        info.SetActive(false);
        options.infoPanel = info;
        options.startInfoPanel = menu.startInfoPanel;
    }

    // A tip along the bottom edge, clear of the buttons it talks about; its OK closes it after a second.
    static SceneObject Tip(SceneObject info, string name, string key)
    {
        // Anchored to the middle of the holder and raised by 20.
        var tip = UiFactory.Window(name, info, new Vector2(0.5f, 0.5f), new Vector2(620, 170), new Vector2(0, 20));
        tip.AddComponent<PopIn>();
        LocalizedText.On(UiFactory.Label("Text", tip, "", new Vector2(0.5f, 1), new Vector2(580, 90), UiFactory.BodySize,
            offset: new Vector2(0, -52)), key);
        // The closing component lives on the button's own object, so the button has to be made
        // first with an empty action. That action is then swapped for the component's method.
        var ok = UiFactory.Button("OkButton", tip, "", new Vector2(0.5f, 0), new Vector2(180, 50), () => { }, new Vector2(0, 34));
        var close = ok.Owner.AddComponent<InfoPanelManager>();
        ok.RemoveAllListeners();
        ok.AddListener(close.CloseInfoPanelInMenu);
        MainMenuScene.Localize(ok, "Ok");
        // Esc and Enter lead to the same method as a press on OK, so neither gets round the
        // conditions it sets for closing.
        MainMenuScene.Scope(tip, close.CloseInfoPanelInMenu, ok);
        tip.SetActive(false);
        return tip;
    }

    // A dark veil with a window round the target: four strips leave it uncovered and a ring marks it.
    static SceneObject Mask(SceneObject canvas, string name, SceneObject target)
    {
        var mask = new SceneObject(name, canvas);
        mask.AddComponent<RectTransform>().Stretch();
        var veil = mask.AddComponent<MaskAround>();
        veil.target = target.GetComponent<RectTransform>();
        for (var i = 0; i < 4; i++)
        {
            var strip = new SceneObject("Strip" + i, mask);
            var rect = strip.AddComponent<RectTransform>();
            // Anchor and pivot at the lower left let MaskAround write a rectangle's corner and
            // size straight into the strip, with no conversion.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            strip.AddComponent(new Image { Color = Color.Black.WithAlpha(0.55f) });
            veil.strips[i] = rect;
        }
        var ring = new SceneObject("Ring", mask);
        var ringRect = ring.AddComponent<RectTransform>();
        ringRect.AnchorMin = ringRect.AnchorMax = Vector2.Zero;
        ringRect.Pivot = Vector2.Zero;
        // The ring only draws an outline. It ignores touches, so a press inside the opening is
        // left to the target.
        ring.AddComponent(new Image { Color = Color.Clear, CornerRadius = 12, OutlineColor = UiFactory.Teal, OutlineWidth = 3, CatchesTouches = false });
        veil.ring = ringRect;
        mask.SetActive(false);
        return mask;
    }
}

/// <summary>Keeps a tutorial veil's four strips around its target, wherever the layout puts it.</summary>
public sealed class MaskAround : Component
{
    /// <summary>
    /// Added on all four sides, so the opening is 20 wider and 20 higher than the target.
    /// </summary>
    const float Margin = 10f;

    public RectTransform? target;
    /// <summary>
    /// Filled by Mask in order and read by index: left, right, below, above.
    /// </summary>
    public readonly RectTransform?[] strips = new RectTransform?[4];
    public RectTransform? ring;

    /// <summary>
    /// With no target, or no rectangle of its own, it leaves the strips where they were. Example: a
    /// target at (100, 50) sized 200 × 60 on a 1280 × 720 veil gives an opening at (90, 40) sized
    /// 220 × 80. The strips are then 90 wide on the left, 970 on the right, 40 high below and 600
    /// above.
    /// </summary>
    protected override void LateUpdate()
    {
        if (target == null || Owner.GetComponent<RectTransform>() is not { } own) return;
        var whole = own.Rect;
        var t = target.Rect;
        var hole = new Rect(t.X - Margin, t.Y - Margin, t.Width + 2 * Margin, t.Height + 2 * Margin);
        // The side strips take the full height and the other two only the opening's width. They
        // therefore never overlap, which would show as darker patches in a translucent veil.
        Place(strips[0], new Rect(whole.X, whole.Y, hole.X - whole.X, whole.Height));
        Place(strips[1], new Rect(hole.XMax, whole.Y, whole.XMax - hole.XMax, whole.Height));
        Place(strips[2], new Rect(hole.X, whole.Y, hole.Width, hole.Y - whole.Y));
        Place(strips[3], new Rect(hole.X, hole.YMax, hole.Width, whole.YMax - hole.YMax));
        Place(ring, hole);
    }

    static void Place(RectTransform? r, Rect at)
    {
        if (r == null) return;
        r.AnchoredPosition = new Vector2(at.X, at.Y);
        // A target near the edge can push the opening past the veil. With a target at x = 4 the
        // opening starts at -6, and the left strip's width of -6 becomes 0.
        r.SizeDelta = new Vector2(MathF.Max(0, at.Width), MathF.Max(0, at.Height));
    }
}
