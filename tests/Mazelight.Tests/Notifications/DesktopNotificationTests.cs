/*
 * Sends reminders over a private D-Bus session bus and checks where they end up. The test starts
 * its own daemon, sends one reminder while nobody owns the notification name, then registers a
 * listener under that name and sends another. The first must fall back to the in-game toasts, the
 * second must reach the listener only. Waits for the bus have time limits, so a silent daemon or
 * listener fails the test instead of hanging it.
 */
using System.Diagnostics;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Notifications;
using Mazelight.Platform.Time;
using Mazelight.Tests.Menus;
using Mazelight.Tests.Platform;
using Tmds.DBus.Protocol;

namespace Mazelight.Tests.Notifications;

/// <summary>
/// A due reminder travels over a real session bus of the test's own to a listener that owns the
/// desktop's notification name. Without dbus-daemon (Debian's "dbus", which scripts/test.sh installs)
/// it is skipped with the reason, except under CI, where it fails.
/// </summary>
[Collection(nameof(UtcClockUsers))]
public sealed class DesktopNotificationTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    readonly TempFolder folder = new();
    Process? daemon;

    public void Dispose()
    {
        UtcClock.Reset();
        // A skipped or failed bus start ends the test before Prefs is opened, so there may be
        // nothing to detach.
        if (Prefs.IsOpen) Prefs.Use(null);
        // The daemon is null when it could not be started, and may have exited by itself.
        if (daemon is { HasExited: false }) daemon.Kill();
        daemon?.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task A_due_reminder_is_shown_through_the_desktops_notification_service()
    {
        var address = await StartBus();
        using var store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        UtcClock.Device = () => Noon;
        var toasts = new List<string>();
        var channel = new NotificationChannel("energy_restored", "All Energy Restored Channel", "Generic notifications", NotificationImportance.High);

        using var service = new LocalNotificationService(new FreedesktopNotifier(address)) { Toasts = new Toasts(toasts) };
        service.RegisterChannel(channel);

        // No one owns the name yet: the bus says so, and the reminder shows in the game.
        service.Send(channel.Id, new LocalNotification("Unheard", "no desktop service", Noon, "energy_icon"));
        await Deliver(service);
        Assert.Equal(["Unheard"], toasts);

        using var listener = new DBusConnection(address);
        await listener.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var desktop = new NotificationListener();
        // The handler is added before the name is requested, so that a call sent to the name
        // always finds an object to answer it.
        listener.AddMethodHandler(desktop);
        await listener.RequestNameAsync(FreedesktopNotifier.ServiceName, RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(10));

        service.Send(channel.Id, new LocalNotification("Energy restored!", "Your energy is full. The maze is waiting for you!", Noon, "energy_icon"));
        await Deliver(service);
        Assert.Equal([(FreedesktopNotifier.AppName, "Energy restored!", "Your energy is full. The maze is waiting for you!")], desktop.Calls);
        // Unchanged since the first reminder: one delivered to the desktop is not shown in the
        // game as well.
        Assert.Equal(["Unheard"], toasts);
    }

    /// <summary>
    /// Runs one delivery to its end. The first Update sends what is due, the loop waits up to ten
    /// seconds for the desktop call, and the second Update runs after that call has ended, so its
    /// outcome is handled before the caller's assertions.
    /// </summary>
    static async Task Deliver(LocalNotificationService service)
    {
        service.Update();
        var waited = Stopwatch.StartNew();
        while (service.Showing && waited.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(10);
        Assert.False(service.Showing, "the desktop call did not end");
        service.Update();
    }

    async Task<string> StartBus()
    {
        // With --nofork the started process is the bus itself, so killing it in Dispose stops the
        // bus. --print-address=1 writes the address to standard output, which is why that is
        // redirected.
        var info = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        try
        {
            daemon = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            var message = $"dbus-daemon cannot be started ({e.Message}); install Debian's \"dbus\" (scripts/test.sh does).";
            // An unset or empty CI variable passes this check and goes on to the skip; any other
            // value fails here.
            Assert.True(Environment.GetEnvironmentVariable("CI") is null or "", message);
            Assert.Skip(message);
        }
        var line = await daemon!.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The line is null if the daemon closed its output without printing, for example because
        // it exited early.
        Assert.False(string.IsNullOrWhiteSpace(line), "dbus-daemon printed no address");
        return line!.Trim();
    }

    sealed class Toasts(List<string> shown) : IReminderToasts
    {
        public void Show(string title, string text, string smallIcon) => shown.Add(title);
    }

    /// <summary>Owns the notification object and records each Notify call (application, title, body).</summary>
    sealed class NotificationListener : IPathMethodHandler
    {
        readonly List<(string, string, string)> calls = [];

        public string Path => FreedesktopNotifier.ObjectPath;

        public bool HandlesChildPaths => false;

        public IReadOnlyList<(string App, string Title, string Body)> Calls
        {
            get
            {
                // Calls arrive from the bus connection while the test reads, so both sides take
                // the lock and the reader gets a copy.
                lock (calls) return calls.ToArray();
            }
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // The signature is checked too, because the reads below rely on this exact order and
            // type of arguments.
            if (request.InterfaceAsString != FreedesktopNotifier.ServiceName || request.MemberAsString != "Notify" ||
                request.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            // The reader only moves forward, so the two arguments between application and title
            // must be read even though they are not kept.
            reader.ReadUInt32();
            reader.ReadString();
            var title = reader.ReadString();
            var body = reader.ReadString();
            lock (calls) calls.Add((app, title, body));
            // The caller expects a single unsigned 32-bit id in return, hence the signature "u".
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(7);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
