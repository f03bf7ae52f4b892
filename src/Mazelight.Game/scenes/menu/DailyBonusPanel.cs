using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Menu;

/// <summary>The daily bonus calendar: a week of day cells in a row, today's framed in gold, and the button that takes the reward.</summary>
public static class DailyBonusPanel
{
    const float CellWidth = 146f;
    const float CellHeight = 262f;
    const float CellStep = 156f;
    static readonly Color CellBack = Color.Hex("#0F121A", 0.75f);
    // Dim, not blind: the days ahead show what they hold, faintly.
    static readonly Color CoverBack = Color.Hex("#151925", 0.82f);

    public static DailyBonusManager Build(SceneObject canvas)
    {
        var root = UiFactory.Dim("DailyBonusPanel", canvas, 0.6f);
        var manager = root.AddComponent<DailyBonusManager>();
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.5f), new Vector2(1160, 500));
        window.AddComponent<PopIn>();
        LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(1000, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(0, -40)), "ui_daily_bonus");

        for (var i = 0; i < DailyBonus.DaysInWeek; i++) manager.dailyBonuses.Add(Cell(window, i));

        var collect = UiFactory.Button("CollectButton", window, "", new Vector2(0.5f, 0), new Vector2(280, 60), manager.CloseButton,
            new Vector2(0, 46), Color.Hex("#2F6B5C"));
        MainMenuScene.Localize(collect, "ui_collect");
        // Esc closes it as the button does: the day is already stored, so closing always takes the reward.
        MainMenuScene.Scope(root, manager.CloseButton, collect);
        root.SetActive(false);
        return manager;
    }

    static SceneObject Cell(SceneObject window, int index)
    {
        var cell = UiFactory.Node("Day" + (index + 1), window, new Vector2(0.5f, 0.5f), new Vector2(CellWidth, CellHeight),
            new Vector2((index - 3) * CellStep, 12));
        cell.AddComponent(new Image { Color = CellBack, CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1, CatchesTouches = false });
        var element = cell.AddComponent<DailyBonusElement>();
        element.dayIndex = index;
        var picture = UiFactory.Node("BonusImage", cell, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 6));
        element.bonusImage = picture.AddComponent(new Image { PreserveAspect = true, CatchesTouches = false });
        element.bonusText = UiFactory.Label("BonusText", cell, "", new Vector2(0.5f, 0), new Vector2(CellWidth - 12, 44), UiFactory.CounterSize,
            color: UiFactory.Gold, offset: new Vector2(0, 40));
        element.anotherBonusText = UiFactory.Label("AnotherBonusText", cell, "", new Vector2(0.5f, 0), new Vector2(CellWidth - 12, 44),
            UiFactory.CounterSize, offset: new Vector2(0, 40));

        element.coinsSprite = EndScreenPictures.Coin;
        element.energySprite = LevelCardPictures.Energy;
        element.bonusSprites = [MatchPictures.Potion, MatchPictures.Antidote, MatchPictures.Scroll, MatchPictures.Torch, DailyBonusPictures.Gift];
        element.heroSprites =
        [
            MatchPictures.Portrait(1), MatchPictures.Portrait(2), MatchPictures.Portrait(3), MatchPictures.Portrait(4), MatchPictures.Portrait(5),
            DailyBonusPictures.HoodedHero,
        ];

        // The cover of a day not yet reached: a dark veil with a padlock, faded away on its day.
        var cover = UiFactory.Node("LockPanel", cell, new Vector2(0.5f, 0.5f), new Vector2(CellWidth, CellHeight));
        cover.AddComponent(new Image { Color = CoverBack, CornerRadius = 8, OutlineColor = UiFactory.PanelOutline.WithAlpha(0.5f), OutlineWidth = 1, CatchesTouches = false });
        var padlock = UiFactory.Node("Padlock", cover, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(0, -4));
        padlock.AddComponent(new Image { Picture = LevelCardPictures.Padlock, PreserveAspect = true, CatchesTouches = false });
        element.lockPanel = cover;
        // The day's number stays readable over the cover.
        element.dayText = UiFactory.Label("DayText", cell, "", new Vector2(0.5f, 1), new Vector2(CellWidth - 12, 40), UiFactory.BodySize,
            color: UiFactory.SecondaryText, offset: new Vector2(0, -28));

        // Over the cover, so today is marked while it fades.
        var frame = UiFactory.Node("TodayFrame", cell, new Vector2(0.5f, 0.5f), new Vector2(CellWidth + 10, CellHeight + 10));
        frame.AddComponent(new Image { Color = Color.Clear, CornerRadius = 11, OutlineColor = UiFactory.Gold, OutlineWidth = 3, CatchesTouches = false });
        element.todayFrame = frame;
        frame.SetActive(false);
        return cell;
    }
}

/// <summary>The calendar's own pictures: the random hero and the random start bonus.</summary>
public static class DailyBonusPictures
{
    static Texture? hoodedHero, gift;
    static readonly object gate = new();

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A hooded figure in shadow with a gold question mark: some hero not owned yet.</summary>
    public static Texture HoodedHero
    {
        get
        {
            lock (gate)
                return hoodedHero ??= Paint("daily-random-hero", 128, p =>
                {
                    p.Circle(V(0.5f, 0.5f), 0.47f, Color.Hex("#2A2F3D"));
                    p.Circle(V(0.5f, 0.5f), 0.42f, Color.Hex("#3B4254"));
                    p.Box(V(0.5f, 0.86f), V(0.26f, 0.16f), 0.12f, Color.Hex("#262B38"));
                    p.Circle(V(0.5f, 0.5f), 0.2f, Color.Hex("#262B38"));
                    QuestionMark(p, V(0.5f, 0.5f), 0.13f, UiFactory.Gold);
                    p.Ring(V(0.5f, 0.5f), 0.465f, 0.04f, UiFactory.Gold);
                });
        }
    }

    /// <summary>A wrapped box with a question mark: one of the four start bonuses, drawn when it is given.</summary>
    public static Texture Gift
    {
        get
        {
            lock (gate)
                return gift ??= Paint("daily-random-bonus", 96, p =>
                {
                    p.Box(V(0.52f, 0.63f), V(0.32f, 0.26f), 0.05f, Color.Black.WithAlpha(0.45f));
                    p.Box(V(0.5f, 0.6f), V(0.32f, 0.26f), 0.05f, Color.Hex("#8A5CC7"));
                    p.Box(V(0.5f, 0.36f), V(0.36f, 0.08f), 0.04f, Color.Hex("#A57BDB"));
                    p.Box(V(0.5f, 0.6f), V(0.06f, 0.26f), 0f, UiFactory.Gold);
                    p.Box(V(0.5f, 0.36f), V(0.06f, 0.08f), 0f, UiFactory.Gold);
                    p.Circle(V(0.4f, 0.22f), 0.08f, UiFactory.Gold);
                    p.Circle(V(0.6f, 0.22f), 0.08f, UiFactory.Gold);
                    QuestionMark(p, V(0.5f, 0.62f), 0.09f, Color.Hex("#F4EEDC"));
                });
        }
    }

    // The hook is the part of a ring away from its lower left; then the stem and the dot.
    static void QuestionMark(IconPainter p, Vector2 c, float r, Color color)
    {
        var hook = c + V(0, -r * 0.9f);
        var width = r * 0.42f;
        p.Fill(q =>
        {
            var ring = MathF.Abs(Vector2.Distance(q, hook) - r) - width / 2;
            // Keep the top and the right-hand side only.
            var open = q.Y > hook.Y && q.X < hook.X ? MathF.Max(ring, 0.02f) : ring;
            return open;
        }, color);
        p.Line(hook + V(0, r), c + V(0, r * 0.55f), width, color);
        p.Circle(c + V(0, r * 1.35f), width * 0.6f, color);
    }

    static Texture Paint(string name, int size, Action<IconPainter> paint)
    {
        var p = new IconPainter(size);
        paint(p);
        return p.ToTexture(name);
    }
}
