/*
 * Checks the WAV writer and reader byte by byte, and the export that writes a whole sound library
 * to a folder. Most tests turn one tiny clip into bytes in memory through Bytes, then inspect
 * them, insert a chunk or overwrite a field before reading them back. The export test uses the
 * real clips of the shared MadeClips object and compares the files, the measured rows and the
 * printed table with the library.
 */
using System.Buffers.Binary;
using Mazelight.Engine;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Tests.Audio.SynthTests;

[Collection(MadeClipsCollection.Name)]
public class WavFileTests
{
    private readonly MadeClips _clips;

    public WavFileTests(MadeClips clips) => _clips = clips;

    /// <summary>
    /// Six samples, so 12 bytes of data, with both ends of the 16-bit range to show up clipping or
    /// sign errors.
    /// </summary>
    private static readonly AudioClip Small = new("small", 44100, [0, 1, -1, short.MaxValue, short.MinValue, 1234]);

    private static byte[] Bytes(AudioClip clip)
    {
        using var ms = new MemoryStream();
        WavFile.Write(ms, clip);
        return ms.ToArray();
    }

    [Fact]
    public void Header_is_canonical_16_bit_mono_PCM()
    {
        byte[] b = Bytes(Small);
        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF"u8.ToArray(), b[..4]);
        // The RIFF size leaves out its own first 8 bytes: 56 in all gives 48.
        Assert.Equal(36 + 12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt "u8.ToArray(), b[8..16]);
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));  // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data"u8.ToArray(), b[36..40]);
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // The fifth sample, 8 bytes into the data; its sign and byte order must both survive.
        Assert.Equal(short.MinValue, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 8)));
    }

    [Fact]
    public void Reads_back_what_it_wrote_and_skips_chunks_it_does_not_know()
    {
        // The chunk states a size of 3 but takes up 4 bytes after its header. A reader that skips
        // just 3 lands on the padding and misreads the next chunk's name.
        byte[] b = Bytes(Small);
        // Put an odd-sized LIST chunk (padded to even) between fmt and data, as editors do.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0];
        byte[] withList = [.. b[..36], .. list, .. b[36..]];
        // The inserted chunk adds 12 bytes, so the RIFF size must grow from 48 to 60 for the file
        // to stay valid.
        BinaryPrimitives.WriteInt32LittleEndian(withList.AsSpan(4), withList.Length - 8);
        foreach (byte[] file in new[] { b, withList })
        {
            var back = WavFile.Read(new MemoryStream(file), "small");
            Assert.Equal(44100, back.SampleRate);
            Assert.Equal(Small.Samples, back.Samples);
        }
    }

    /// <summary>
    /// Each case gives a byte offset into the header, the bytes to put there and the words the
    /// error must contain. For instance, [0, 1, 0, 0] at 40 claims 256 bytes of data where 12
    /// follow.
    /// </summary>
    public static TheoryData<string, int, byte[], string> Damaged() => new()
    {
        { "not RIFF", 0, "RIFX"u8.ToArray(), "RIFF header" },
        { "float format", 20, [3, 0], "audio format" },
        { "stereo", 22, [2, 0], "channels" },
        { "8-bit", 34, [8, 0], "bits per sample" },
        { "data longer than the file", 40, [0, 1, 0, 0], "chunk \"data\" size" },
        { "data chunk renamed", 36, "junk"u8.ToArray(), "data chunk" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_names_the_file_and_the_field(string what, int offset, byte[] patch, string field)
    {
        byte[] b = Bytes(Small);
        // Overwrites in place, so the file keeps its length and the patched field is the one thing
        // wrong.
        patch.CopyTo(b, offset);
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(b), "x", "broken.wav"));
        Assert.StartsWith("broken.wav: ", e.Message);
        Assert.True(e.Message.Contains(field, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Export_writes_every_clip_readable_and_measures_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mazelight-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lib = _clips.Library;
            var rows = SoundExport.WriteAll(dir, lib);
            // Compares order as well as names: the rows follow the library's own order.
            Assert.Equal(lib.AllNames, rows.Select(r => r.Name));
            Assert.Equal(28, Directory.GetFiles(dir, "*.wav").Length);
            // No temporary file may stay behind once the export is done.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            foreach (var row in rows)
            {
                var back = WavFile.Read(Path.Combine(dir, row.Name + ".wav"));
                Assert.Equal(lib.Get(row.Name).Samples, back.Samples);
                Assert.Equal(back.Length, row.Seconds, 3);
            }
            string table = SoundExport.FormatTable(rows);
            Assert.Contains("gameBackground", table);
            Assert.Contains("LUFS", table);
            Assert.Contains("small-speaker loss", table);
            // One line more than the 28 clips.
            Assert.Equal(29, table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            // Runs after a failed assertion too, and the check covers a failure before the folder
            // was made.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
