/*
 * Sends each notification as one D-Bus method call and tells the caller by a bool whether the
 * service replied. ForSession finds the bus address, and the constructor only prepares the
 * connection without opening it. The first ShowAsync starts ConnectAsync; it and later calls await
 * that same task, then send the message NotifyCall builds. Failures in joining or calling are
 * logged and come back as false. Dispose sets a flag that ShowAsync checks before touching the
 * connection.
 */
using Mazelight.Engine;
using Tmds.DBus.Protocol;

namespace Mazelight.Platform.Notifications;

/// <summary>
/// The desktop's own notifications: a Notify call to org.freedesktop.Notifications on the session bus.
/// The bus is joined on first use, off the main thread; a desktop without the service answers with an
/// error, and the caller then shows the notification in the game instead.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Mazelight";

    readonly DBusConnection connection;
    /// <summary>
    /// Holds the task, not just its result, so overlapping first calls share one connection
    /// attempt. A false outcome is kept too: a failed join is not tried again by this instance.
    /// </summary>
    readonly Lazy<Task<bool>> connected;
    /// <summary>
    /// 0 while usable, 1 once Dispose has begun; an int so that Interlocked.Exchange can claim it.
    /// </summary>
    int disposed;

    public FreedesktopNotifier(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        Address = address;
        connection = new DBusConnection(address);
        connected = new Lazy<Task<bool>>(ConnectAsync, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Address { get; }

    /// <summary>The notifier of the session bus; none when this session has no bus.</summary>
    public static FreedesktopNotifier? ForSession()
    {
        string? address;
        try
        {
            address = DBusAddress.Session;
        }
#pragma warning disable CA1031 // an odd environment means no bus, never a failed start
        catch (Exception e)
        {
            Log.Warning($"Desktop notifications: the session bus address cannot be read ({e.Message}).");
            return null;
        }
#pragma warning restore CA1031
        // An empty address has to be filtered out here because the constructor throws on it.
        return string.IsNullOrEmpty(address) ? null : new FreedesktopNotifier(address);
    }

    async Task<bool> ConnectAsync()
    {
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return true;
        }
#pragma warning disable CA1031 // no bus is an ordinary desktop: the game shows its own notice
        catch (Exception e)
        {
            Log.Warning($"Desktop notifications: the session bus at \"{Address}\" cannot be joined ({e.Message}); reminders show in the game.");
            return false;
        }
#pragma warning restore CA1031
    }

    public async Task<bool> ShowAsync(string title, string text, string smallIcon)
    {
        // The flag is tested first, so a call after Dispose does not start a connection through
        // the Lazy.
        if (Volatile.Read(ref disposed) != 0 || !await connected.Value.ConfigureAwait(false)) return false;
        try
        {
            // Awaiting the uint reply means true is returned only after the service has answered;
            // the number itself is dropped.
            await connection.CallMethodAsync(NotifyCall(title, text, smallIcon), static (message, _) => message.GetBodyReader().ReadUInt32())
                .ConfigureAwait(false);
            return true;
        }
#pragma warning disable CA1031 // no notification service on this bus, or the bus went away: shown in the game instead
        catch (Exception e)
        {
            Log.Warning($"Desktop notifications: Notify failed ({e.Message}); shown in the game instead.");
            return false;
        }
#pragma warning restore CA1031
    }

    MessageBuffer NotifyCall(string title, string text, string smallIcon)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes the order and types of the writes below: s, u, s, s, s, as, a{sv},
        // i. Changing a write means changing it here too.
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        // Zero replaces no earlier notification, so each call shows a new one.
        writer.WriteUInt32(0);
        writer.WriteString(ThemeIcon(smallIcon));
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        // -1 leaves the display time to the notification server.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // The game's icon names mean nothing to a desktop theme: the nearest standard names.
    static string ThemeIcon(string smallIcon) => smallIcon switch
    {
        "energy_icon" => "battery-full-charged",
        "gift_icon" => "emblem-favorite",
        _ => "",
    };

    public void Dispose()
    {
        // Exchange returns the old value: the first call gets 0 and disposes, a repeat gets 1 and
        // leaves.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        connection.Dispose();
    }
}
