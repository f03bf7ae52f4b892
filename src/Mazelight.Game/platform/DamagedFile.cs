using System.Globalization;

namespace Mazelight.Platform;

/// <summary>A database file that cannot be used is renamed aside with a time stamp, never deleted, so nothing in it is lost.</summary>
public static class DamagedFile
{
    /// <summary>A free name beside <paramref name="path"/>: "prefs.damaged-20250131T180405Z.db" and the like.</summary>
    public static string AsideName(string path, string what = "damaged")
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = Path.GetFileNameWithoutExtension(path) + "." + what + "-" + stamp;
        var extension = Path.GetExtension(path);
        var aside = Path.Combine(folder, baseName + extension);
        for (int n = 2; File.Exists(aside); n++)
            aside = Path.Combine(folder, baseName + "-" + n.ToString(CultureInfo.InvariantCulture) + extension);
        return aside;
    }

    /// <summary>Renames the file and its journal files aside; returns the new name.</summary>
    /// <exception cref="IOException">The file could not be moved.</exception>
    public static string MoveAside(string path)
    {
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            // A journal left by the old file must never be replayed into the fresh one.
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"\"{path}\" is damaged and could not be moved aside to \"{aside}\": {e.Message}", e);
        }
        return aside;
    }
}
