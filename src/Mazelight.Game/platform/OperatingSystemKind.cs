/*
 * Tells which of three desktop systems the process runs on, worked out once in HostOs; whatever is
 * neither Windows nor macOS counts as Linux.
 */
using System.Runtime.InteropServices;

namespace Mazelight.Platform;

public enum OperatingSystemKind
{
    Linux,
    Windows,
    MacOS,
}

static class HostOs
{
    public static OperatingSystemKind Current { get; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OperatingSystemKind.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OperatingSystemKind.MacOS
        : OperatingSystemKind.Linux;
}
