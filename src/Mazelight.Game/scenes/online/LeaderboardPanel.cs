/*
 * Builds the object tree of a leaderboard list in code and returns the LeaderboardManager placed
 * on its root. Build lays out the header strip, the scroll list and the spinner, and calls Columns
 * for the header as well as the rows, so titles and values share the same column edges. Each row
 * gets a LeaderboardEntry wired to its own texts and background. No scores are read or filled in
 * here: rows and spinner are left inactive for the code that holds the manager.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Online;

namespace Mazelight.Scenes.Online;

/// <summary>
/// The leaderboard list for the end-of-match panel: a header, twenty rows (the most one read returns)
/// in a scrolling view, and the busy indicator. The end screen places it and reads the indicator from
/// the returned manager's <see cref="LeaderboardManager.activityIndicator"/>.
/// </summary>
public static class LeaderboardPanel
{
    /// <summary>
    /// Follows the login's read limit, so a change there changes both the number of rows and the
    /// height of the scrolled content.
    /// </summary>
    public const int Rows = PlayFabLogin.MaxResults;
    /// <summary>
    /// The step from one row's top to the next; the row itself is 2 lower, 32, which leaves a thin
    /// gap between stripes.
    /// </summary>
    public const float RowHeight = 34f;
    public static readonly Vector2 DefaultSize = new(520, 420);

    const float HeaderHeight = 40f;
    const float Margin = 10f;

    static readonly Color Stripe = Color.White.WithAlpha(0.05f);
    static readonly Color OwnRow = UiFactory.Gold.WithAlpha(0.22f);

    /// <summary>Builds the list inside <paramref name="parent"/>; its rows stay hidden until filled.</summary>
    public static LeaderboardManager Build(SceneObject parent, Vector2? anchor = null, Vector2? size = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panelSize = size ?? DefaultSize;
        var root = UiFactory.Panel("LeaderboardPanel", parent, anchor ?? new Vector2(0.5f, 0.5f), panelSize);
        var manager = root.AddComponent<LeaderboardManager>();

        var header = UiFactory.Node("Header", root, new Vector2(0.5f, 1f), new Vector2(panelSize.X - 2 * Margin, HeaderHeight),
            new Vector2(0, -Margin / 2));
        var headerTexts = Columns(header, UiFactory.SecondaryText);
        OnlineTexts.Set(headerTexts.Rank, "ui_leaderboard_rank", "#");
        OnlineTexts.Set(headerTexts.Name, "ui_leaderboard_name", "Player");
        OnlineTexts.Set(headerTexts.Score, "ui_score", "Score");

        // Twenty rows of 34 make 680 of content, more than the default panel's height of 420,
        // hence the scrolling. The last inset, 40 + 10 = 50, keeps the rows clear of the header.
        UiFactory.ScrollList("Rows", root, Rows * RowHeight, Margin, Margin, Margin, HeaderHeight + Margin, out var content);

        for (var i = 0; i < Rows; i++)
        {
            var row = new SceneObject("Entry" + (i + 1), content);
            var rect = row.AddComponent<RectTransform>();
            // Both anchors lie on the content's top edge and span its width, so a SizeDelta.X of 0
            // means full width and the position counts down from the top: row 0 at 0, row 1 at
            // -34, row 2 at -68.
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, RowHeight - 2);
            rect.AnchoredPosition = new Vector2(0, -i * RowHeight);
            var normal = i % 2 == 0 ? Stripe : Color.Clear;
            var background = row.AddComponent(new Image { Color = normal, CornerRadius = 4, CatchesTouches = false });
            var texts = Columns(row, UiFactory.TextColor);
            row.AddComponent(new LeaderboardEntry
            {
                rankText = texts.Rank, nameText = texts.Name, scoreText = texts.Score,
                background = background, normalColor = normal, ownColor = OwnRow,
            });
            row.SetActive(false);
            // Added in screen order, so index i in the manager's list is the row at -i *
            // RowHeight.
            manager.leaderboardEntry.Add(row);
        }

        var indicator = ActivitySpinner.Build("ActivityIndicator", root, new Vector2(0.5f, 0.45f), 56);
        indicator.SetActive(false);
        manager.activityIndicator = indicator;
        return manager;
    }

    /// <summary>
    /// Splits a row by fractions of its width, so the columns scale with the panel. In a row 500
    /// wide the spans are 80, 290 and 130, each then narrowed by 12 to keep neighbouring texts
    /// apart.
    /// </summary>
    static (Text Rank, Text Name, Text Score) Columns(SceneObject row, Color color)
    {
        Text Column(string name, float from, float to, TextAlign align)
        {
            var o = new SceneObject(name, row);
            var rect = o.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(from, 0);
            rect.AnchorMax = new Vector2(to, 1);
            rect.SizeDelta = new Vector2(-12, 0);
            return o.AddComponent(new Text
            {
                Alignment = align, Color = color, FontSize = UiFactory.BodySize, MinFontSize = UiFactory.BodySize * 0.6f,
                Wrap = false, Font = UiFactory.DefaultFont, ShadowColor = Color.Black.WithAlpha(0.5f),
            });
        }

        return (Column("Rank", 0f, 0.16f, TextAlign.Center), Column("Name", 0.16f, 0.74f, TextAlign.Left),
            Column("Score", 0.74f, 1f, TextAlign.Right));
    }
}
