using System.Buffers.Binary;
using System.Text;

namespace Mazelight.Platform.Fonts;

/// <summary>One face of a font file: where its table directory is, its names and the metrics that size it.</summary>
/// <param name="Index">The face's place in the collection; 0 in a single-face file.</param>
/// <param name="Offset">Where the face's table directory starts in the file.</param>
/// <param name="Names">The family and full names, in every language the name table holds.</param>
/// <param name="NameLanguages">The name table's language codes, as (platform, language) pairs.</param>
/// <param name="Ascender">The horizontal header's ascender, in font units (a rasterizer sizes by it).</param>
/// <param name="Descender">The horizontal header's descender, in font units (negative below the baseline).</param>
public sealed record FontFace(
    int Index, int Offset, IReadOnlyList<string> Names, IReadOnlyList<(ushort Platform, ushort Language)> NameLanguages,
    int UnitsPerEm, int Ascender, int Descender, bool IsCff)
{
    /// <summary>How many ems the ascender-to-descender height spans: a rasterizer asked for pixel height h draws an em of h / this.</summary>
    public float LineHeightInEms => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>The ascender in ems.</summary>
    public float AscenderInEms => Ascender / (float)UnitsPerEm;

    public string Name => Names.Count > 0 ? Names[0] : $"face {Index}";
}

/// <summary>
/// Reads the faces of a TrueType or OpenType file or collection (.ttc), picks the face made for a
/// language by its name table, and cuts a collection down to that face for loaders that only read
/// single-face files.
/// </summary>
public static class FontFaces
{
    const uint CollectionTag = 0x74746366; // 'ttcf'
    const uint CffTag = 0x4F54544F; // 'OTTO'

    /// <summary>Every face of the file, in collection order.</summary>
    /// <exception cref="InvalidDataException">The file is no font, or a table it needs is cut short.</exception>
    public static IReadOnlyList<FontFace> Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("too short to be a font");
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != CollectionTag) return [ReadFace(data, 0, 0)];
        var count = checked((int)U32(data, 8));
        if (count <= 0 || count > 4096) throw new InvalidDataException($"a collection of {count} faces");
        var faces = new List<FontFace>(count);
        for (var i = 0; i < count; i++) faces.Add(ReadFace(data, i, checked((int)U32(data, 12 + 4 * i))));
        return faces;
    }

    /// <summary>
    /// The face made for <paramref name="language"/> ("zh-Hans", "zh-Hant", "ja" or "ko"): the one whose
    /// name table has names in that language or whose name carries the language's mark (such as "KR"),
    /// proportional faces before monospaced ones; the first face when none is marked.
    /// </summary>
    public static FontFace Pick(IReadOnlyList<FontFace> faces, string? language)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0) throw new ArgumentException("no faces", nameof(faces));
        var best = faces[0];
        var bestScore = int.MinValue;
        foreach (var face in faces)
        {
            var score = Score(face, language);
            if (score > bestScore)
            {
                best = face;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Whether <paramref name="face"/> is marked for <paramref name="language"/> at all.</summary>
    public static bool IsFor(FontFace face, string? language) => Marks(face, language) > 0;

    static int Score(FontFace face, string? language)
    {
        var score = Marks(face, language) * 4;
        if (face.Names.Any(n => Words(n).Contains("Mono", StringComparer.OrdinalIgnoreCase))) score -= 1;
        return score;
    }

    // One point for names in the language, one for the language's mark in a name.
    static int Marks(FontFace face, string? language)
    {
        if (language == null || !LanguageMarks.TryGetValue(language, out var marks)) return 0;
        var score = 0;
        if (face.NameLanguages.Any(l => l.Platform == 3 && marks.Windows.Contains(l.Language) ||
                                        l.Platform == 1 && l.Language == marks.Mac)) score++;
        if (face.Names.Any(n => Words(n).Any(w => marks.Words.Contains(w, StringComparer.Ordinal)))) score++;
        return score;
    }

    static string[] Words(string name) => name.Split([' ', '-', '_'], StringSplitOptions.RemoveEmptyEntries);

    sealed record LanguageMark(ushort[] Windows, ushort Mac, string[] Words);

    // Windows and Mac language codes of the name table, and the words collections put in face names.
    static readonly Dictionary<string, LanguageMark> LanguageMarks = new(StringComparer.Ordinal)
    {
        ["zh-Hans"] = new([0x0804, 0x1004], 33, ["SC", "CN", "GB", "Hans"]),
        ["zh-Hant"] = new([0x0404, 0x0C04, 0x1404], 19, ["TC", "HK", "TW", "Hant"]),
        ["ja"] = new([0x0411], 11, ["JP", "J", "Japan", "Jpan"]),
        ["ko"] = new([0x0412], 23, ["KR", "K", "Kore", "Korean"]),
    };

    /// <summary>
    /// The face as a file of its own: a collection's face has its table directory copied over the start
    /// of the buffer; table offsets count from the file's start, so the tables stay where they are.
    /// A single-face file comes back as it is.
    /// </summary>
    public static byte[] AsSingleFace(byte[] data, FontFace face)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(face);
        if (face.Offset == 0) return data;
        return MakeSingleFace((byte[])data.Clone(), face);
    }

    /// <summary>As <see cref="AsSingleFace"/>, in <paramref name="data"/> itself, for a caller whose buffer it is (a collection is tens of megabytes).</summary>
    public static byte[] MakeSingleFace(byte[] data, FontFace face)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(face);
        if (face.Offset == 0) return data;
        var numTables = U16(data, face.Offset + 4);
        var dirLength = 12 + 16 * numTables;
        if (face.Offset + dirLength > data.Length) throw new InvalidDataException($"the table directory of face {face.Index} is cut short");
        Buffer.BlockCopy(data, face.Offset, data, 0, dirLength);
        return data;
    }

    static FontFace ReadFace(ReadOnlySpan<byte> data, int index, int offset)
    {
        if (offset < 0 || offset + 12 > data.Length) throw new InvalidDataException($"face {index} lies outside the file");
        var isCff = U32(data, offset) == CffTag;
        int numTables = U16(data, offset + 4);
        if (offset + 12 + 16 * numTables > data.Length) throw new InvalidDataException($"the table directory of face {index} is cut short");
        int head = -1, hhea = -1, name = -1, nameLength = 0;
        for (var t = 0; t < numTables; t++)
        {
            var entry = offset + 12 + 16 * t;
            var tag = U32(data, entry);
            var at = checked((int)U32(data, entry + 8));
            var length = checked((int)U32(data, entry + 12));
            if (at < 0 || length < 0 || (long)at + length > data.Length) throw new InvalidDataException($"a table of face {index} lies outside the file");
            switch (tag)
            {
                case 0x68656164: head = at; break; // 'head'
                case 0x68686561: hhea = at; break; // 'hhea'
                case 0x6E616D65: name = at; nameLength = length; break; // 'name'
            }
        }
        if (head < 0 || head + 20 > data.Length) throw new InvalidDataException($"face {index} has no 'head' table");
        if (hhea < 0 || hhea + 10 > data.Length) throw new InvalidDataException($"face {index} has no 'hhea' table");
        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException($"face {index} has 0 units per em");
        var ascender = (short)U16(data, hhea + 4);
        var descender = (short)U16(data, hhea + 6);
        if (ascender - descender <= 0) throw new InvalidDataException($"face {index} has no height (ascender {ascender}, descender {descender})");
        var (names, languages) = name >= 0 ? ReadNames(data.Slice(name, nameLength)) : ([], []);
        return new FontFace(index, offset, names, languages, unitsPerEm, ascender, descender, isCff);
    }

    // Family (1), full (4) and typographic family (16) names; Windows and Unicode names are UTF-16, Mac Roman ones read as Latin-1.
    static (List<string>, List<(ushort, ushort)>) ReadNames(ReadOnlySpan<byte> table)
    {
        var names = new List<string>();
        var languages = new List<(ushort, ushort)>();
        if (table.Length < 6) return (names, languages);
        int count = U16(table, 2), storage = U16(table, 4);
        for (var r = 0; r < count && 6 + 12 * (r + 1) <= table.Length; r++)
        {
            var record = 6 + 12 * r;
            ushort platform = U16(table, record), language = U16(table, record + 4), nameId = U16(table, record + 6);
            int length = U16(table, record + 8), at = storage + U16(table, record + 10);
            if (!languages.Contains((platform, language))) languages.Add((platform, language));
            if (nameId is not (1 or 4 or 16) || at + length > table.Length) continue;
            var raw = table.Slice(at, length);
            var text = platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(raw) : Encoding.Latin1.GetString(raw);
            if (text.Length > 0 && !names.Contains(text, StringComparer.Ordinal)) names.Add(text);
        }
        return (names, languages);
    }

    static uint U32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..]) : throw new InvalidDataException("cut short");

    static ushort U16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : throw new InvalidDataException("cut short");
}
