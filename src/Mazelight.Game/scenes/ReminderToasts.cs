using System.Numerics;
using Mazelight.Engine;
using Mazelight.Platform.Notifications;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Menu;

namespace Mazelight.Scenes;

/// <summary>
/// The run's reminder object: it lets the notification service show what is due each frame, and is the
/// in-game notice for what the desktop cannot show: a small panel in the top corner, one reminder at a
/// time, over every scene. Made in the start scene and kept from then on.
/// </summary>
public sealed class ReminderToasts : Component, IReminderToasts
{
    public const int SortOrder = 60;

    /// <summary>How long one notice stays, fades included (real seconds, so a paused match does not hold it).</summary>
    public const float ShowSeconds = 6f;

    const float FadeSeconds = 0.35f;

    static ReminderToasts? instance;

    readonly Queue<(string Title, string Text, string Icon)> waiting = new();
    SceneObject? panel;
    Text? title, text;
    Image? icon;
    float shownFor;
    LocalNotificationService? service;

    public static ReminderToasts? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    /// <summary>The notice on screen, if any (tests and screenshots).</summary>
    public string? ShownTitle => panel is { ActiveSelf: true } && title != null ? title.Value : null;

    /// <summary>Makes the object once per run and hands it to the service; a second call makes nothing.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Instance != null) return;
        world.Instantiate(new Template("ReminderToasts", _ => BuildObject()));
    }

    static SceneObject BuildObject()
    {
        var root = new SceneObject("ReminderToasts");
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent<RectTransform>().Stretch();
        var toasts = root.AddComponent<ReminderToasts>();
        var panel = UiFactory.Window("Toast", root, new Vector2(1, 1), new Vector2(430, 104), new Vector2(-24, -100));
        panel.GetComponent<Image>()!.CatchesTouches = false;
        var icon = UiFactory.Node("Icon", panel, new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(18, 0))
            .AddComponent(new Image { PreserveAspect = true, CatchesTouches = false });
        toasts.panel = panel;
        toasts.icon = icon;
        toasts.title = UiFactory.Label("Title", panel, "", new Vector2(0, 1), new Vector2(320, 34), UiFactory.BodySize + 2,
            TextAlign.Left, UiFactory.Gold, new Vector2(96, -12));
        toasts.text = UiFactory.Label("Text", panel, "", new Vector2(0, 0), new Vector2(320, 52), UiFactory.BodySize - 4,
            TextAlign.Left, offset: new Vector2(96, 10));
        toasts.title.CatchesTouches = toasts.text.CatchesTouches = false;
        panel.SetActive(false);
        return root;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Owner);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (service != null && ReferenceEquals(service.Toasts, this)) service.Toasts = null;
    }

    public void Show(string title, string text, string smallIcon)
    {
        waiting.Enqueue((title ?? "", text ?? "", smallIcon ?? ""));
        if (panel is { ActiveSelf: false }) Next();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(service, LocalNotifications.Service))
        {
            service = LocalNotifications.Service;
            if (service != null) service.Toasts = this;
        }
        service?.Update();
        if (panel is not { ActiveSelf: true }) return;
        shownFor += World.Clock.UnscaledDeltaTime;
        var alpha = Math.Clamp(Math.Min(shownFor, ShowSeconds - shownFor) / FadeSeconds, 0f, 1f);
        panel.Transform.LocalScale = new Vector3(0.94f + 0.06f * alpha, 0.94f + 0.06f * alpha, 1f);
        if (shownFor >= ShowSeconds) Next();
    }

    void Next()
    {
        if (panel == null) return;
        if (!waiting.TryDequeue(out var next))
        {
            panel.SetActive(false);
            return;
        }
        // The texts were taken in the language of their scheduling; the font follows the language now.
        var font = LocalizationManager.Instance?.GetFont();
        if (title != null) (title.Value, title.Font) = (next.Title, font ?? title.Font);
        if (text != null) (text.Value, text.Font) = (next.Text, font ?? text.Font);
        if (icon != null) icon.Picture = next.Icon == "gift_icon" ? MenuPictures.Gift : LevelCardPictures.Energy;
        shownFor = 0f;
        panel.SetActive(true);
    }
}
