/*
 * Turns a clip into RIFF WAVE bytes and back. Each path overload opens the file and hands over to
 * its stream overload; writing goes to a temporary name that is moved into place once the file is
 * closed. The writer lays out one fixed header followed by the samples, while the reader walks the
 * chunks in whatever sizes they come, skipping ids it does not know. It takes the sample rate from
 * the format chunk and returns at the first data chunk, so the format has to come first.
 */
using System.Buffers.Binary;
using Mazelight.Engine;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>RIFF WAVE files of 16-bit mono PCM: written for export, read back to check them.</summary>
public static class WavFile
{
    /// <summary>
    /// 12 bytes of RIFF and WAVE, 24 of format chunk (8 of id and size, 16 of fields) and the 8
    /// that open the data chunk.
    /// </summary>
    private const int HeaderBytes = 44;

    /// <summary>
    /// Starts at the stream's current position and leaves the stream open for the caller to close.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        // A clip whose byte count does not fit an int throws OverflowException here, before
        // anything reaches the stream.
        int dataBytes = checked(clip.Samples.Length * 2);
        var header = new byte[HeaderBytes];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: three samples give 6 data bytes, 42 here
        // and a file of 50.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second, at 2 bytes for each mono sample: a rate of 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);
        var data = new byte[dataBytes];
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), clip.Samples[i]);
        stream.Write(data);
    }

    /// <summary>Writes through a temporary file, so a failed write never leaves a half file under the real name.</summary>
    public static void Write(string path, AudioClip clip)
    {
        string temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(file, clip);
            // The inner block has closed the file by now; it was opened with FileShare.None, and
            // Windows would refuse to move it while open.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller gets the exception that stopped
            // the write.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static AudioClip Read(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads a 16-bit mono PCM file; anything else is refused with the field that is wrong.</summary>
    public static AudioClip Read(Stream stream, string name, string source = "WAV data")
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer returns the whole backing array, which can be longer than what was copied,
        // hence the cut to Length.
        ReadOnlySpan<byte> b = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(source, "RIFF header", "\"RIFF\" … \"WAVE\"");
        int sampleRate = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so a tail of 1 to 7 bytes ends the walk instead of being
        // read as one.
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > b.Length)
                throw Bad(source, $"chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" size", $"at most {b.Length - body} bytes, found {size}");
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth sits at bytes 14 and 15, so a shorter chunk would have its fields
                // read from whatever follows it.
                if (size < 16) throw Bad(source, "fmt chunk size", $"at least 16, found {size}");
                int format = BinaryPrimitives.ReadInt16LittleEndian(b[body..]);
                int channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
                if (format != 1) throw Bad(source, "audio format", $"1 (PCM), found {format}");
                if (channels != 1) throw Bad(source, "channels", $"1 (mono), found {channels}");
                if (bits != 16) throw Bad(source, "bits per sample", $"16, found {bits}");
                if (sampleRate <= 0) throw Bad(source, "sample rate", $"a positive number, found {sampleRate}");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(source, "fmt chunk", "before the data chunk");
                if (size % 2 != 0) throw Bad(source, "data chunk size", $"an even number of bytes, found {size}");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(body + i * 2)..]);
                return new AudioClip(name, sampleRate, samples);
            }
            // Chunks are padded to an even length.
            pos = body + size + (size & 1);
        }
        throw Bad(source, "data chunk", "one, found none");
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so each caller's throw ends its own path.
    /// </summary>
    private static InvalidDataException Bad(string source, string field, string expected) =>
        new($"{source}: {field}: expected {expected}.");
}
