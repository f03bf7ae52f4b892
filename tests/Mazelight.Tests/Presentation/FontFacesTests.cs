using System.Buffers.Binary;
using System.Text;
using Mazelight.Platform.Fonts;

namespace Mazelight.Tests.Presentation;

public sealed class FontFacesTests
{
    // One face of a small collection: its family name and the Windows language its localized name is in (0 for none).
    sealed record FakeFace(string Family, ushort Language, short Ascender = 1160, short Descender = -288, ushort UnitsPerEm = 1000);

    // Laid out as the CJK collections are: Japanese first, the monospaced faces after the proportional ones.
    static readonly FakeFace[] CjkCollection =
    [
        new("Han Sans CJK JP", 0x0411),
        new("Han Sans Mono CJK KR", 0x0412), // a monospaced face before the proportional one must not win
        new("Han Sans CJK KR", 0x0412),
        new("Han Sans CJK SC", 0x0804),
        new("Han Sans CJK TC", 0x0404),
    ];

    [Theory]
    [InlineData("ko", "Han Sans CJK KR")]
    [InlineData("zh-Hans", "Han Sans CJK SC")]
    [InlineData("zh-Hant", "Han Sans CJK TC")]
    [InlineData("ja", "Han Sans CJK JP")]
    [InlineData(null, "Han Sans CJK JP")] // no language: the first face
    [InlineData("fr", "Han Sans CJK JP")] // no face for it: the first face
    public void The_face_of_a_language_is_found_by_its_name_table_not_its_place(string? language, string expected)
    {
        var faces = FontFaces.Read(Collection(CjkCollection));

        Assert.Equal(expected, FontFaces.Pick(faces, language).Name);
    }

    // The test script installs Debian's fonts-noto-cjk, whose collection starts with the Japanese face.
    [Theory]
    [InlineData("zh-Hans", "Noto Sans CJK SC")]
    [InlineData("ko", "Noto Sans CJK KR")]
    [InlineData("ja", "Noto Sans CJK JP")]
    public void The_system_CJK_collection_gives_each_language_its_face(string language, string expected)
    {
        var path = FontLocator.KnownPlaces(FontKind.Cjk)[0];
        Assert.True(File.Exists(path), $"{path} is missing: apt-get install fonts-noto-cjk");

        var face = FontFaces.Pick(FontFaces.Read(File.ReadAllBytes(path)), language);

        Assert.Equal(expected, face.Name);
        Assert.Equal(1.448f, face.LineHeightInEms, 3);
    }

    [Theory]
    [InlineData("Zen Sans K", 0, "ko")] // marked only by its name
    [InlineData("Zen Sans", 0x0412, "ko")] // marked only by a name in Korean
    [InlineData("Zen Sans J", 0, "ja")]
    public void Either_mark_alone_finds_the_face(string family, ushort language, string wanted)
    {
        var faces = FontFaces.Read(Collection([new("Other Sans", 0), new(family, language)]));

        Assert.Equal(1, FontFaces.Pick(faces, wanted).Index);
        Assert.True(FontFaces.IsFor(faces[1], wanted));
        Assert.False(FontFaces.IsFor(faces[0], wanted));
    }

    [Fact]
    public void A_cut_out_face_reads_as_a_file_of_its_own_with_its_metrics()
    {
        var data = Collection([new("A Sans", 0x0411), new("B Sans KR", 0x0412, Ascender: 1901, Descender: -483, UnitsPerEm: 2048)]);
        var korean = FontFaces.Pick(FontFaces.Read(data), "ko");

        var alone = FontFaces.AsSingleFace(data, korean);

        var face = Assert.Single(FontFaces.Read(alone));
        Assert.Equal("B Sans KR", face.Name);
        Assert.Equal((1901 + 483) / 2048f, face.LineHeightInEms, 5);
        Assert.Equal(1901 / 2048f, face.AscenderInEms, 5);
        Assert.Equal(data.Length, alone.Length); // the tables stay where the directory points
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(alone));
        // In the caller's own buffer, the same bytes.
        Assert.Equal(alone, FontFaces.MakeSingleFace((byte[])data.Clone(), korean));
    }

    [Fact]
    public void A_single_face_file_is_its_own_face()
    {
        var data = Face(new FakeFace("Only Sans", 0), 0);

        var face = Assert.Single(FontFaces.Read(data));

        Assert.Equal(0, face.Offset);
        Assert.Same(data, FontFaces.AsSingleFace(data, FontFaces.Pick([face], "ko")));
    }

    public static readonly TheoryData<string, byte[]> DamagedFonts = new()
    {
        { "too short", [1, 2, 3] },
        { "cut in the table directory", Face(new FakeFace("X", 0), 0)[..30] },
        { "a face outside the file", Patched(Collection([new("X", 0)]), 12, 0x7FFFFFF0) },
        { "no tables", Patched(Face(new FakeFace("X", 0), 0), 4, 0) },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_refused_with_a_reason(string damage, byte[] data)
    {
        var error = Assert.Throws<InvalidDataException>(() => FontFaces.Read(data));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), damage);
    }

    static byte[] Patched(byte[] data, int at, uint value)
    {
        if (at == 4) BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)value);
        else BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
        return data;
    }

    // A collection header, then each face's directory and tables, with offsets counted from the file's start.
    static byte[] Collection(FakeFace[] faces)
    {
        var header = 12 + 4 * faces.Length;
        var file = new List<byte>(new byte[header]);
        var offsets = new List<int>();
        foreach (var face in faces)
        {
            offsets.Add(file.Count);
            file.AddRange(Face(face, file.Count));
        }
        var data = file.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), (uint)faces.Length);
        for (var i = 0; i < offsets.Count; i++) BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 4 * i), (uint)offsets[i]);
        return data;
    }

    // A face with 'head', 'hhea' and 'name' tables, written as if it started at byte `at` of its file.
    static byte[] Face(FakeFace face, int at)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), face.UnitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), face.Ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), face.Descender);
        var name = NameTable(face);
        (uint Tag, byte[] Data)[] tables = [(0x68656164, head), (0x68686561, hhea), (0x6E616D65, name)];

        var directory = 12 + 16 * tables.Length;
        var bytes = new byte[directory + tables.Sum(t => t.Data.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)tables.Length);
        var next = directory;
        for (var t = 0; t < tables.Length; t++)
        {
            var entry = bytes.AsSpan(12 + 16 * t);
            BinaryPrimitives.WriteUInt32BigEndian(entry, tables[t].Tag);
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)(at + next));
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)tables[t].Data.Length);
            tables[t].Data.CopyTo(bytes, next);
            next += tables[t].Data.Length;
        }
        return bytes;
    }

    // The family name in US English and, when given, again in the face's own language.
    static byte[] NameTable(FakeFace face)
    {
        var text = Encoding.BigEndianUnicode.GetBytes(face.Family);
        var languages = face.Language == 0 ? new ushort[] { 0x0409 } : [0x0409, face.Language];
        var storage = 6 + 12 * languages.Length;
        var table = new byte[storage + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)languages.Length);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(4), (ushort)storage);
        for (var r = 0; r < languages.Length; r++)
        {
            var record = table.AsSpan(6 + 12 * r);
            BinaryPrimitives.WriteUInt16BigEndian(record, 3); // Windows
            BinaryPrimitives.WriteUInt16BigEndian(record[2..], 1); // Unicode
            BinaryPrimitives.WriteUInt16BigEndian(record[4..], languages[r]);
            BinaryPrimitives.WriteUInt16BigEndian(record[6..], 1); // family name
            BinaryPrimitives.WriteUInt16BigEndian(record[8..], (ushort)text.Length);
            BinaryPrimitives.WriteUInt16BigEndian(record[10..], 0);
        }
        text.CopyTo(table, storage);
        return table;
    }
}
