using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Mazelight.Engine;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>
/// The music tracks as this build of the game made them, kept in a folder of the machine's cache: a later start
/// reads a track's samples back instead of making it again (a second of work and a dozen megabytes while it is
/// made, beside the few its samples take). A file is this build's alone (its name carries the build's identity),
/// checked by its length and a checksum; one that does not answer is ignored, and the track made as before.
/// Nothing here is the player's: the folder can be deleted at any time.
/// </summary>
public sealed class TrackCache
{
    private const ulong Magic = 0x314D43505F4C4D; // "ML_PCM1"
    private const int HeaderBytes = 32;

    private readonly string _folder;
    private readonly string _build;

    /// <param name="folder">Where the files lie; made when the first is written.</param>
    /// <param name="build">What tells this build's samples from another's (the game assembly's identity by default).</param>
    public TrackCache(string folder, string? build = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _build = build ?? typeof(TrackCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>
    /// The machine's cache folder for the game ($XDG_CACHE_HOME or ~/.cache on Linux and macOS; the local
    /// application data elsewhere), or null when the user has no home to put it in.
    /// </summary>
    public static string? DefaultFolder()
    {
        string root;
        if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) root = xdg;
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = home.Length > 0 ? Path.Combine(home, ".cache") : "";
        }
        return Path.IsPathRooted(root) ? Path.Combine(root, "mazelight", "music") : null;
    }

    private string PathOf(string name) => Path.Combine(_folder, $"{name}-{_build}.pcm");

    /// <summary>The track's samples as written by this build, or null when there are none that check out.</summary>
    public AudioClip? Read(string name)
    {
        var path = PathOf(name);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) != HeaderBytes) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
            if (BinaryPrimitives.ReadUInt64LittleEndian(header) != Magic || rate <= 0 || count <= 0 || file.Length != HeaderBytes + 2L * count)
                return null;
            var samples = new short[count];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            if (file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length) return null;
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
            return Checksum(samples) == sum ? new AudioClip(name, rate, samples) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the track for later starts, in place of what an earlier build kept; a folder that cannot be written only costs the next start the work.</summary>
    public void Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var path = PathOf(clip.Name);
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                header.Clear();
                BinaryPrimitives.WriteUInt64LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.SampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Samples.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(header[16..], Checksum(clip.Samples));
                file.Write(header);
                if (BitConverter.IsLittleEndian) file.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
                else
                {
                    var swapped = (short[])clip.Samples.Clone();
                    BinaryPrimitives.ReverseEndianness(swapped, swapped);
                    file.Write(MemoryMarshal.AsBytes(swapped.AsSpan()));
                }
            }
            // Whole or not at all: another game starting meanwhile reads the old file or the new one.
            File.Move(temporary, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(_folder, $"{clip.Name}-*.pcm"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"TrackCache: \"{clip.Name}\" not kept in {_folder}: {e.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the folder is the machine's cache.
            }
        }
    }

    // FNV-1a over the samples eight bytes at a time: enough to see a file cut short or changed.
    private static ulong Checksum(short[] samples)
    {
        ulong hash = 0xCBF29CE484222325;
        var span = MemoryMarshal.AsBytes(samples.AsSpan());
        var words = MemoryMarshal.Cast<byte, ulong>(span);
        foreach (ulong w in words) hash = (hash ^ w) * 0x100000001B3;
        for (int i = words.Length * 8; i < span.Length; i++) hash = (hash ^ span[i]) * 0x100000001B3;
        return hash;
    }
}
