using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Mazelight.Engine;
using Mazelight.Platform.Time;

namespace Mazelight.Platform.Notifications;

/// <summary>
/// The game's notification service on the desktop. The schedule lives in the store, so it outlasts the
/// run; while the game runs, <see cref="Update"/> shows what came due through the desktop's notifications,
/// or as an in-game notice when the desktop has none. What came due while the game was closed is taken
/// out of the schedule at start and shown once. With reminders off nothing is scheduled or shown.
/// </summary>
public sealed class LocalNotificationService : INotificationService, IDisposable
{
    public const string ScheduleKey = "ScheduledNotifications";
    public const string NextIdKey = "NotificationNextId";
    public const string EnabledKey = "RemindersEnabled";

    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly List<ScheduledNotification> schedule;
    readonly Queue<LocalNotification> due = new();
    // Filled off the main thread when the desktop turns a notification down; emptied by Update.
    readonly ConcurrentQueue<LocalNotification> forToasts = new();
    readonly IDesktopNotifier? desktop;
    DateTime nextDue = DateTime.MaxValue;
    int showing;

    /// <param name="desktop">The desktop's notifications; none shows every notification in the game.</param>
    public LocalNotificationService(IDesktopNotifier? desktop)
    {
        this.desktop = desktop;
        schedule = ReadSchedule();
        if (!Enabled && schedule.Count > 0) ClearSchedule();
        TakeDue(UtcClock.Now);
        if (due.Count > 0) Log.Debug($"Notifications: {due.Count} came due while the game was closed.");
    }

    /// <summary>The in-game notice for what the desktop cannot show; set by the scene set-up.</summary>
    public IReminderToasts? Toasts { get; set; }

    /// <summary>Reminders on (the default) or off; turning them off cancels everything scheduled.</summary>
    public bool Enabled
    {
        get => !Prefs.IsOpen || Prefs.GetInt(EnabledKey, 1) != 0;
        set
        {
            if (!Prefs.IsOpen) return;
            Prefs.SetInt(EnabledKey, value ? 1 : 0);
            if (value) return;
            ClearSchedule();
            due.Clear();
            forToasts.Clear();
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channels.TryAdd(channel.Id, channel);
    }

    public int Send(string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!Enabled || !Prefs.IsOpen) return 0;
        if (channelId == null || !channels.ContainsKey(channelId))
        {
            Log.Warning($"Notifications: no channel \"{channelId}\" is registered; \"{notification.Title}\" is not scheduled.");
            return 0;
        }
        var id = 0;
        var fire = DateTime.SpecifyKind(notification.FireTimeUtc.ToUniversalTime(), DateTimeKind.Utc);
        Prefs.Batch(store =>
        {
            id = Math.Max(1, store.GetInt(NextIdKey, 1));
            store.SetInt(NextIdKey, id == int.MaxValue ? 1 : id + 1);
            schedule.Add(new ScheduledNotification(id, channelId, notification with { FireTimeUtc = fire }));
            store.SetString(ScheduleKey, Write(schedule));
        });
        if (fire < nextDue) nextDue = fire;
        return id;
    }

    /// <summary>What waits for its time, earliest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => schedule.OrderBy(e => e.Notification.FireTimeUtc).ToArray();

    public NotificationStatus Status(int id) =>
        schedule.Exists(e => e.Id == id) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;

    public void Cancel(int id)
    {
        if (schedule.RemoveAll(e => e.Id == id) > 0) Save();
    }

    public void CancelAll()
    {
        if (schedule.Count > 0) ClearSchedule();
    }

    /// <summary>Shows what is due; once a frame. Costs nothing while nothing is due.</summary>
    public void Update()
    {
        if (UtcClock.Now >= nextDue) TakeDue(UtcClock.Now);
        while (due.Count > 0) Show(due.Dequeue());
        if (Toasts is { } toasts)
            while (forToasts.TryDequeue(out var n))
                if (Enabled) toasts.Show(n.Title, n.Text, n.SmallIcon);
    }

    /// <summary>Desktop notifications still on their way (tests wait for none).</summary>
    public bool Showing => Volatile.Read(ref showing) > 0;

    void Show(LocalNotification n)
    {
        if (!Enabled) return;
        Log.Debug($"Notifications: showing \"{n.Title}\" (due {StoredTime.Format(n.FireTimeUtc)}).");
        if (desktop == null)
        {
            forToasts.Enqueue(n);
            return;
        }
        Interlocked.Increment(ref showing);
        _ = ShowOnDesktop(desktop, n);
    }

    async Task ShowOnDesktop(IDesktopNotifier notifier, LocalNotification n)
    {
        try
        {
            if (!await notifier.ShowAsync(n.Title, n.Text, n.SmallIcon).ConfigureAwait(false)) forToasts.Enqueue(n);
        }
#pragma warning disable CA1031 // a notifier's fault must not lose the reminder
        catch (Exception e)
        {
            Log.Error("Notifications: the desktop notifier failed", e);
            forToasts.Enqueue(n);
        }
#pragma warning restore CA1031
        finally
        {
            Interlocked.Decrement(ref showing);
        }
    }

    void TakeDue(DateTime now)
    {
        var taken = false;
        for (var i = 0; i < schedule.Count; i++)
        {
            if (schedule[i].Notification.FireTimeUtc > now) continue;
            due.Enqueue(schedule[i].Notification);
            schedule.RemoveAt(i--);
            taken = true;
        }
        // Out of the store before it is shown: a reminder is shown once, even if the game stops right after.
        if (taken) Save();
        nextDue = DateTime.MaxValue;
        foreach (var e in schedule)
            if (e.Notification.FireTimeUtc < nextDue) nextDue = e.Notification.FireTimeUtc;
    }

    void ClearSchedule()
    {
        schedule.Clear();
        nextDue = DateTime.MaxValue;
        Save();
    }

    void Save()
    {
        if (Prefs.IsOpen) Prefs.SetString(ScheduleKey, Write(schedule));
    }

    public void Dispose() => desktop?.Dispose();

    // ---- The stored schedule: a JSON array, one object per notification ----


    static string Write(List<ScheduledNotification> entries)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var e in entries)
            {
                json.WriteStartObject();
                json.WriteNumber("id", e.Id);
                json.WriteString("channel", e.ChannelId);
                json.WriteString("title", e.Notification.Title);
                json.WriteString("text", e.Notification.Text);
                json.WriteString("fireTime", StoredTime.Format(e.Notification.FireTimeUtc));
                json.WriteString("icon", e.Notification.SmallIcon);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static List<ScheduledNotification> ReadSchedule()
    {
        var list = new List<ScheduledNotification>();
        if (!Prefs.IsOpen || !Prefs.HasKey(ScheduleKey)) return list;
        var text = Prefs.GetString(ScheduleKey, "");
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("expected an array");
            var index = 0;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (TryRead(item, out var entry, out var problem)) list.Add(entry!);
                else Log.Warning($"Stored \"{ScheduleKey}\": notification {index.ToString(CultureInfo.InvariantCulture)} is skipped: {problem}.");
                index++;
            }
        }
        catch (JsonException e)
        {
            // A reminder is not progress: a damaged schedule is dropped, and the next menu visit schedules anew.
            Log.Warning($"Stored \"{ScheduleKey}\" is unreadable ({e.Message}); the schedule starts empty.");
        }
        return list;
    }

    static bool TryRead(JsonElement item, out ScheduledNotification? entry, out string problem)
    {
        entry = null;
        if (item.ValueKind != JsonValueKind.Object) return Fail("expected an object", out problem);
        if (!item.TryGetProperty("id", out var id) || !id.TryGetInt32(out var idValue) || idValue < 1)
            return Fail("\"id\" expected a whole number above 0", out problem);
        if (!Text(item, "fireTime", out var fireText) || !StoredTime.TryParse(fireText, out var fire))
            return Fail("\"fireTime\" expected a universal time", out problem);
        Text(item, "channel", out var channel);
        Text(item, "title", out var title);
        Text(item, "text", out var body);
        Text(item, "icon", out var icon);
        entry = new ScheduledNotification(idValue, channel, new LocalNotification(title, body, fire, icon));
        problem = "";
        return true;
    }

    static bool Text(JsonElement item, string name, out string value)
    {
        value = item.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";
        return value.Length > 0;
    }

    static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}

/// <summary>One notification waiting in the schedule.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>The game's notification service, set at start-up; none in tests that do not need it.</summary>
public static class LocalNotifications
{
    public static LocalNotificationService? Service { get; private set; }

    public static void Use(LocalNotificationService? service) => Service = service;
}
