using System.Runtime.InteropServices;
using Mazelight.Engine;
using Mazelight.Platform.Fonts;
using Raylib_cs;
using EngineFont = Mazelight.Engine.Font;
using RFont = Raylib_cs.Font;

namespace Mazelight.Host.Desktop;

/// <summary>A loaded font and what sizes it by the em: the size to pass raylib for an em, and where the baseline lies.</summary>
/// <param name="SizePerEm">Raylib sizes by the ascender-to-descender height; an em of s pixels is drawn with size s × this.</param>
/// <param name="AscenderInEms">From the top raylib draws at down to the baseline, in ems.</param>
internal readonly record struct SizedFont(RFont Font, float SizePerEm, float AscenderInEms);

/// <summary>
/// Loads fonts with just the glyphs that shown texts need, and loads them again when a text brings new
/// letters. From a font collection (.ttc) the face made for the font's language is cut out, which raylib
/// cannot pick itself.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>The em, in pixels, that glyphs are rasterized at.</summary>
    public const int EmPixels = 48;

    sealed class Entry
    {
        public byte[]? Data;
        public string Extension = ".ttf";
        public readonly HashSet<int> Codepoints = new();
        public RFont Font;
        public bool Loaded;
        public bool Dirty = true;
        public bool Failed;
        public float SizePerEm = 1f;
        public float AscenderInEms = 0.8f;
    }

    // By file and face; a value tuple, so the lookup each frame makes no garbage.
    readonly Dictionary<(string Path, string? Language), Entry> entries = new();
    readonly EngineFont fallback;

    public FontCache(EngineFont fallback) => this.fallback = fallback;

    public EngineFont Fallback => fallback;

    /// <summary>Makes sure the font has every letter of <paramref name="text"/>; reloads when it must.</summary>
    public SizedFont Get(EngineFont? font, string text)
    {
        font ??= fallback;
        var entry = EntryFor(font);
        if (entry.Failed) return font == fallback ? BuiltIn() : Get(fallback, text);
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value)) entry.Dirty = true;
        if (entry.Dirty) Reload(font, entry);
        return entry.Loaded ? new SizedFont(entry.Font, entry.SizePerEm, entry.AscenderInEms) : BuiltIn();
    }

    // raylib's own bitmap font: its size is about its em.
    static SizedFont BuiltIn() => new(Raylib.GetFontDefault(), 1f, 0.8f);

    Entry EntryFor(EngineFont font)
    {
        var key = (font.FilePath ?? "", font.Language);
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
            var data = File.ReadAllBytes(font.FilePath);
            var faces = FontFaces.Read(data);
            var face = FontFaces.Pick(faces, font.Language);
            if (faces.Count > 1)
                Log.Debug($"Fonts: '{font.Name}' uses the face \"{face.Name}\" ({face.Index + 1} of {faces.Count}) of '{font.FilePath}'" +
                          (font.Language == null || FontFaces.IsFor(face, font.Language) ? "." : $"; none is marked for {font.Language}."));
            // The buffer is this entry's: a collection's face is cut out in place, not in a copy of tens of megabytes.
            e.Data = FontFaces.MakeSingleFace(data, face);
            e.Extension = face.IsCff ? ".otf" : ".ttf";
            e.SizePerEm = face.LineHeightInEms;
            e.AscenderInEms = face.AscenderInEms;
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
        // Rasterized at the pixel height that gives an em of EmPixels; the reported base size stays that height, which DrawTextEx scales from.
        var loaded = Raylib.LoadFontFromMemory(e.Extension, e.Data, (int)MathF.Ceiling(EmPixels * e.SizePerEm), codepoints, codepoints.Length);
        if (loaded.GlyphCount < codepoints.Length / 2 || loaded.Texture.Id == 0)
        {
            Log.Warning($"Font '{font.FilePath}' gave {loaded.GlyphCount} of {codepoints.Length} letters; the built-in font is used.");
            e.Failed = true;
            return;
        }
        if (e.Loaded)
        {
            // Quads still in the batch may read the old atlas (text, or panels drawn with its white texel).
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(e.Font);
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        e.Font = loaded;
        e.Loaded = true;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Loaded) Raylib.UnloadFont(e.Font);
        entries.Clear();
    }
}
