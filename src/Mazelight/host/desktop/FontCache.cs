using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Mazelight.Engine;
using Raylib_cs;
using EngineFont = Mazelight.Engine.Font;
using RFont = Raylib_cs.Font;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Loads fonts with just the glyphs that shown texts need, and loads them again when a text brings new
/// letters. Font collections (.ttc) are cut down to their first face, which raylib cannot pick itself.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int BaseSize = 48;

    sealed class Entry
    {
        public byte[]? Data;
        public string Extension = ".ttf";
        public readonly HashSet<int> Codepoints = new();
        public RFont Font;
        public bool Loaded;
        public bool Dirty = true;
        public bool Failed;
    }

    readonly Dictionary<string, Entry> entries = new();
    readonly EngineFont fallback;

    public FontCache(EngineFont fallback) => this.fallback = fallback;

    public EngineFont Fallback => fallback;

    /// <summary>Makes sure the font has every letter of <paramref name="text"/>; reloads when it must.</summary>
    public RFont Get(EngineFont? font, string text)
    {
        font ??= fallback;
        var entry = EntryFor(font);
        if (entry.Failed) return font == fallback ? Raylib.GetFontDefault() : Get(fallback, text);
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value)) entry.Dirty = true;
        if (entry.Dirty) Reload(font, entry);
        return entry.Loaded ? entry.Font : Raylib.GetFontDefault();
    }

    Entry EntryFor(EngineFont font)
    {
        var key = font.FilePath ?? "";
        if (entries.TryGetValue(key, out var e)) return e;
        e = new Entry();
        for (var c = 32; c < 127; c++) e.Codepoints.Add(c);
        entries[key] = e;
        if (font.FilePath == null || !File.Exists(font.FilePath))
        {
            Log.Warning($"Font '{font.Name}' not found at '{font.FilePath}'; the built-in font is used.");
            e.Failed = true;
            return e;
        }
        try
        {
            e.Data = FirstFace(File.ReadAllBytes(font.FilePath), out var isCff);
            e.Extension = isCff ? ".otf" : ".ttf";
        }
        catch (Exception ex)
        {
            Log.Warning($"Font '{font.FilePath}' could not be read: {ex.Message}");
            e.Failed = true;
        }
        return e;
    }

    void Reload(EngineFont font, Entry e)
    {
        e.Dirty = false;
        if (e.Data == null) return;
        var codepoints = e.Codepoints.ToArray();
        var loaded = Raylib.LoadFontFromMemory(e.Extension, e.Data, BaseSize, codepoints, codepoints.Length);
        if (loaded.GlyphCount < codepoints.Length / 2 || loaded.Texture.Id == 0)
        {
            Log.Warning($"Font '{font.FilePath}' gave {loaded.GlyphCount} of {codepoints.Length} letters; the built-in font is used.");
            e.Failed = true;
            return;
        }
        if (e.Loaded) Raylib.UnloadFont(e.Font);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        e.Font = loaded;
        e.Loaded = true;
    }

    /// <summary>
    /// A collection's first face as a file of its own: its table directory is copied over the start of
    /// the buffer; table offsets count from the file's start, so the tables stay where they are.
    /// </summary>
    internal static byte[] FirstFace(byte[] data, out bool isCff)
    {
        isCff = false;
        if (data.Length < 16) throw new InvalidDataException("too short to be a font");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        var faceOffset = 0;
        if (tag == 0x74746366) // 'ttcf'
        {
            faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4));
            var dirLength = 12 + 16 * numTables;
            var copy = (byte[])data.Clone();
            Buffer.BlockCopy(data, faceOffset, copy, 0, dirLength);
            data = copy;
        }
        isCff = BinaryPrimitives.ReadUInt32BigEndian(data) == 0x4F54544F; // 'OTTO'
        return data;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Loaded) Raylib.UnloadFont(e.Font);
        entries.Clear();
    }
}
