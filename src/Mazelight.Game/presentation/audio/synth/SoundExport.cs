using System.Globalization;
using System.Text;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Writes every clip as "&lt;name&gt;.wav" so the sounds can be heard and checked outside the game.</summary>
public static class SoundExport
{
    /// <summary>Writes all clips into <paramref name="directory"/> (made if missing) and returns their measurements.</summary>
    public static IReadOnlyList<ClipStats> WriteAll(string directory, SoundLibrary? library = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        library ??= SoundLibrary.Shared;
        Directory.CreateDirectory(directory);
        var rows = new List<ClipStats>();
        foreach (string name in library.AllNames)
        {
            var clip = library.Get(name);
            // The names are our own fixed identifiers; only the folder comes from outside.
            string path = Path.Combine(directory, name + ".wav");
            try
            {
                WavFile.Write(path, clip);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Could not write {path}: {e.Message}", e);
            }
            rows.Add(ClipStats.Measure(clip, library.Loops(name)));
        }
        return rows;
    }

    /// <summary>A plain-text table: name, length, peak, RMS, loudness, what a small speaker loses, spectral centroid, loop.</summary>
    public static string FormatTable(IReadOnlyList<ClipStats> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"{"name",-18} {"seconds",8} {"peak dBFS",10} {"RMS dBFS",9} {"LUFS",7} {"small-speaker loss dB",22} {"centroid Hz",12} loop");
        foreach (var r in rows)
            sb.AppendLine(inv, $"{r.Name,-18} {r.Seconds,8:F3} {r.PeakDbfs,10:F2} {r.RmsDbfs,9:F2} {r.Lufs,7:F1} {r.SmallSpeakerLossDb,22:F1} {r.CentroidHz,12:F0} {(r.Loops ? "yes" : "no")}");
        return sb.ToString();
    }
}
