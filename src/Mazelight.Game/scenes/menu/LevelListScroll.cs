using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;

namespace Mazelight.Scenes.Menu;

/// <summary>
/// Each time the level list opens it brings the chosen card's whole row into view (the list scrolls a card's
/// share per level, while four cards share a row), and while it is open it shows that it scrolls: a bar at
/// its right edge and a fade over each edge that has more cards beyond it.
/// </summary>
public sealed class LevelListScroll : Component
{
    /// <summary>How far the edge fades reach into the list; the row brought into view stays clear of them.</summary>
    public const float FadeHeight = 56f;
    public const float RowMargin = FadeHeight + 2f;

    public ScrollView? List { get; set; }
    public List<SceneObject> Cards { get; } = new();
    public RectTransform? Track { get; set; }
    public RectTransform? Thumb { get; set; }
    public SceneObject? TopFade { get; set; }
    public SceneObject? BottomFade { get; set; }

    bool opened;

    protected override void OnEnable() => opened = true;

    protected override void LateUpdate()
    {
        if (List == null) return;
        var view = List.Owner.GetComponent<RectTransform>();
        var content = List.Content;
        if (view == null || content == null) return;
        var viewHeight = view.Rect.Height;
        var overflow = MathF.Max(0, content.Rect.Height - viewHeight);
        if (opened)
        {
            // After the chooser's own start, which scrolls by the level id.
            opened = false;
            if (overflow > 0 && Chosen() is { } card) BringIntoView(card, viewHeight, overflow);
        }
        var position = List.VerticalPosition;
        var scrolls = overflow > 0.5f;
        TopFade?.SetActive(scrolls && position < 0.999f);
        BottomFade?.SetActive(scrolls && position > 0.001f);
        if (Track != null) Track.Owner.SetActive(scrolls);
        if (scrolls && Track != null && Thumb != null)
        {
            var track = Track.SizeDelta.Y;
            var thumb = MathF.Max(24f, track * viewHeight / (viewHeight + overflow));
            Thumb.SizeDelta = new Vector2(Thumb.SizeDelta.X, thumb);
            Thumb.AnchoredPosition = new Vector2(0, -(1f - position) * (track - thumb));
        }
    }

    RectTransform? Chosen()
    {
        var id = Prefs.IsOpen ? Prefs.GetInt(GameController.CurrentLevelIdKey) : 0;
        // Level id 0 is the tutorial (and the plain difficulties): the list then starts at its top, with level 1.
        if (id == 0) return Cards.Count > 0 ? Cards[0].GetComponent<RectTransform>() : null;
        foreach (var c in Cards)
            if (c.GetComponent<LevelParameters>() is { } p && p.levelID == id) return c.GetComponent<RectTransform>();
        return Cards.Count > 0 ? Cards[0].GetComponent<RectTransform>() : null;
    }

    void BringIntoView(RectTransform card, float viewHeight, float overflow)
    {
        // Cards hang from the content's top: their anchored y is minus their top.
        var top = -card.AnchoredPosition.Y;
        var bottom = top + card.SizeDelta.Y;
        var offset = (1f - List!.VerticalPosition) * overflow;
        if (top - RowMargin < offset) offset = top - RowMargin;
        else if (bottom + RowMargin > offset + viewHeight) offset = bottom + RowMargin - viewHeight;
        List.VerticalPosition = 1f - Math.Clamp(offset, 0, overflow) / overflow;
    }

    /// <summary>A fade from the panel's colour at one edge to nothing, 1 × 32 pixels.</summary>
    public static Texture Fade(bool darkAtTop)
    {
        var t = new Texture(darkAtTop ? "list-fade-top" : "list-fade-bottom", 1, 32);
        for (var y = 0; y < 32; y++)
        {
            // Pixel rows run from the picture's top.
            var k = (y + 0.5f) / 32f;
            var a = darkAtTop ? 1f - k : k;
            t.SetPixel(0, y, UiFactory.PanelColor.WithAlpha(MathF.Min(1f, a * 1.15f)));
        }
        return t;
    }
}
