/*
 * Builds interface objects in code: each method makes a scene object, gives it a rectangle, adds
 * the graphics and returns the object or its main component for the caller to wire up.
 * ScreenCanvas makes a root, and the other builders hang their objects under a parent passed in.
 * Node is the base of Panel, Label, Button and Slider, and Window is a Panel recoloured. The one
 * changeable piece of shared state is DefaultFont, which Label reads as it makes a text, so it has
 * to be set before the labels that need it.
 */
using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes;

/// <summary>Makes interface controls in the game's look: dark panels with a gold outline, cream text.</summary>
public static class UiFactory
{
    /// <summary>
    /// Slightly see-through at 0.92. Window replaces that alpha with 1, so a change of hue here
    /// reaches windows but a change of alpha does not.
    /// </summary>
    public static readonly Color PanelColor = Color.Hex("#1E2230", 0.92f);
    public static readonly Color PanelOutline = Color.Hex("#C9A24A");
    public static readonly Color TextColor = Color.Hex("#F4EEDC");
    public static readonly Color SecondaryText = Color.Hex("#B9B2A0");
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color Teal = Color.Hex("#4FC3A1");
    public static readonly Color Danger = Color.Hex("#D9423A");
    public static readonly Color ButtonColor = Color.Hex("#2C3346");

    public const float BodySize = 22f;
    public const float HeadingSize = 36f;
    public const float CounterSize = 28f;

    /// <summary>The font every text uses unless its language needs another; the localization sets it.</summary>
    public static Font? DefaultFont { get; set; }

    /// <summary>
    /// The canvas has no parent and draws nothing itself; a caller that wants it to cover the
    /// screen adds an Image, as the resume veil does at sort order 1000 and the replay cover at 50.
    /// </summary>
    public static SceneObject ScreenCanvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>
    /// Reuses the rectangle the object already has, so a second call does not add another.
    /// </summary>
    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>
    /// Anchor is a fraction of the parent, with y = 1 at the top: the replay counter's anchor (0.5,
    /// 1) and offset (0, -90) put it 90 units down from the middle of the top edge.
    /// </summary>
    public static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        return o;
    }

    public static SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = Node(name, parent, anchor, size, offset);
        o.AddComponent(new Image { Color = PanelColor, CornerRadius = 8, OutlineColor = PanelOutline, OutlineWidth = 2 });
        return o;
    }

    /// <summary>
    /// A scrolling view filling the parent within margins, over content of the given height that hangs
    /// from its top. The view is clear but catches touches, so the wheel and drags anywhere over it scroll.
    /// </summary>
    public static ScrollView ScrollList(string name, SceneObject parent, float contentHeight, float left, float bottom, float right, float top,
        out SceneObject content)
    {
        var view = new SceneObject(name, parent);
        Rect(view).Stretch(left, bottom, right, top);
        view.AddComponent(new Image { Color = Color.Clear });
        content = new SceneObject("Content", view);
        var contentRect = content.AddComponent<RectTransform>();
        // Both anchors lie on the view's top edge and the pivot is at the content's top, so a
        // height of 800 reaches 800 down from there. The zero width delta keeps the content as
        // wide as the view.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(0, contentHeight);
        return view.AddComponent(new ScrollView { Content = contentRect });
    }

    /// <summary>A panel that opens over other panels: opaque, so nothing beneath reads through its text.</summary>
    public static SceneObject Window(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = Panel(name, parent, anchor, size, offset);
        // Relies on Panel having added an Image.
        o.GetComponent<Image>()!.Color = PanelColor.WithAlpha(1f);
        return o;
    }

    /// <summary>A full-screen dim layer that catches every press behind a panel.</summary>
    public static SceneObject Dim(string name, SceneObject parent, float alpha = 0.6f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent(new Image { Color = Color.Black.WithAlpha(alpha) });
        return o;
    }

    public static Text Label(string name, SceneObject parent, string value, Vector2 anchor, Vector2 size, float fontSize = BodySize,
        TextAlign align = TextAlign.Center, Color? color = null, Vector2 offset = default)
    {
        var o = Node(name, parent, anchor, size, offset);
        // The font is taken once, here: setting DefaultFont later leaves this text as it is. The
        // smallest size is 60% of the asked one, so 22 may go down to 13.2.
        return o.AddComponent(new Text
        {
            Value = value, FontSize = fontSize, Alignment = align, Color = color ?? TextColor, Font = DefaultFont,
            ShadowColor = Color.Black.WithAlpha(0.5f), MinFontSize = fontSize * 0.6f,
        });
    }

    public static Button Button(string name, SceneObject parent, string label, Vector2 anchor, Vector2 size, Action onClick,
        Vector2 offset = default, Color? color = null)
    {
        var o = Node(name, parent, anchor, size, offset);
        var image = o.AddComponent(new Image
        {
            Color = color ?? ButtonColor, CornerRadius = 8, OutlineColor = PanelOutline, OutlineWidth = 2,
        });
        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.AddListener(onClick);
        // Leaves 8 units free at each side and 4 above and below: a 200 by 50 button gets a 184 by
        // 42 label.
        var text = Label("Label", o, label, new Vector2(0.5f, 0.5f), size - new Vector2(16, 8), BodySize);
        // The label lies over the button's image, so it must let presses through to it.
        text.CatchesTouches = false;
        return button;
    }

    /// <summary>A slider from 0 to 1 with a gold fill and a round handle.</summary>
    public static Slider Slider(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = Node(name, parent, anchor, size, offset);
        var track = o.AddComponent(new Image { Color = Color.Hex("#0F121A"), CornerRadius = size.Y / 2, OutlineColor = PanelOutline, OutlineWidth = 1 });
        var fill = new SceneObject("Fill", o);
        var fillRect = fill.AddComponent<RectTransform>();
        // Stretched over the whole track with its pivot on the left edge, so a change of width
        // keeps the left end in place.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(1, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = Gold, CornerRadius = size.Y / 2, CatchesTouches = false });
        var handle = new SceneObject("Handle", o);
        var handleRect = handle.AddComponent<RectTransform>();
        // The anchors meet in one point, which makes SizeDelta the handle's full size. For a track
        // 20 high that is 36 by 36, and the corner radius of 18 makes it a circle.
        handleRect.AnchorMin = handleRect.AnchorMax = new Vector2(1, 0.5f);
        handleRect.SizeDelta = new Vector2(size.Y * 1.8f, size.Y * 1.8f);
        handle.AddComponent(new Image { Color = TextColor, CornerRadius = size.Y * 0.9f, OutlineColor = Color.Hex("#B8892A"), OutlineWidth = 2, CatchesTouches = false });
        // Added last because it needs both rectangles and the track. Fill and handle ignore
        // touches, which leaves the track to take them.
        return o.AddComponent(new Slider { Fill = fillRect, Handle = handleRect, TargetGraphic = track });
    }
}
