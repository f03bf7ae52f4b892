using System.Diagnostics;
using Mazelight.Engine;

namespace Mazelight.Platform;

/// <summary>
/// Opens a web or store page with the system's handler. Only http, https and market addresses
/// are accepted; the address goes to the handler as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    static readonly string[] allowedSchemes = ["http", "https", "market"];

    /// <summary>True when the handler was started. Refusals and failures are logged, never thrown.</summary>
    public static bool Open(string url)
    {
        if (!TryValidate(url, out var uri, out var reason))
        {
            Log.Warning($"UrlOpener: refused to open \"{url}\": {reason}.");
            return false;
        }

        var info = StartInfoFor(uri, HostOs.Current);
        try
        {
            var process = Process.Start(info);
            if (process == null)
                return true; // handed to an already running handler
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (!info.UseShellExecute && process.ExitCode != 0)
                    Log.Warning($"UrlOpener: \"{info.FileName}\" could not open \"{uri.AbsoluteUri}\" (exit code {process.ExitCode}).");
                process.Dispose();
            };
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"UrlOpener: could not start \"{info.FileName}\" for \"{uri.AbsoluteUri}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Checks the address: absolute, an allowed scheme, and a host for web addresses.</summary>
    public static bool TryValidate(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            reason = "not an absolute address";
            return false;
        }
        if (Array.IndexOf(allowedSchemes, parsed.Scheme) < 0)
        {
            reason = $"the scheme \"{parsed.Scheme}\" is not one of http, https, market";
            return false;
        }
        if (parsed.Scheme != "market" && parsed.Host.Length == 0)
        {
            reason = "a web address needs a host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    internal static ProcessStartInfo StartInfoFor(Uri uri, OperatingSystemKind os)
    {
        ProcessStartInfo info;
        switch (os)
        {
            case OperatingSystemKind.Windows:
                // The shell's own URL handler; "cmd /c start" would re-parse "&" and "^" in the address.
                info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
                return info;
            case OperatingSystemKind.MacOS:
                info = new ProcessStartInfo("open");
                break;
            default:
                info = new ProcessStartInfo("xdg-open");
                break;
        }
        info.UseShellExecute = false;
        info.ArgumentList.Add(uri.AbsoluteUri);
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        return info;
    }
}
