using System.ComponentModel;
using System.Diagnostics;

namespace Mazelight.Platform.Fonts;

public enum FontKind
{
    /// <summary>Latin and Cyrillic, Ukrainian letters included.</summary>
    European,

    /// <summary>Chinese, Japanese and Korean in one font.</summary>
    Cjk,
}

/// <summary>
/// Finds a font file on this machine: first the usual places of Linux distributions, macOS and
/// Windows, then fontconfig's list when <c>fc-list</c> is there.
/// </summary>
public sealed class FontLocator
{
    static readonly string WindowsFonts =
        Path.Combine(Environment.GetEnvironmentVariable("WINDIR") is { Length: > 0 } w ? w : @"C:\Windows", "Fonts");

    static readonly string[] europeanPlaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        Path.Combine(WindowsFonts, "arial.ttf"),
        Path.Combine(WindowsFonts, "segoeui.ttf"),
    ];

    // Fonts that hold all three scripts; TrueType-outlined ones after Noto, in case a loader cannot draw CFF outlines.
    static readonly string[] cjkPlaces =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-zenhei/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        Path.Combine(WindowsFonts, "ARIALUNI.TTF"),
        Path.Combine(WindowsFonts, "msyh.ttc"),
        Path.Combine(WindowsFonts, "malgun.ttf"),
    ];

    readonly Func<string, bool> exists;
    readonly Func<string, IReadOnlyList<string>> listFonts;

    /// <param name="exists">Whether a file is there.</param>
    /// <param name="listFonts">The font files fontconfig knows for a pattern such as ":lang=ko"; empty when it cannot say.</param>
    public FontLocator(Func<string, bool> exists, Func<string, IReadOnlyList<string>> listFonts)
    {
        this.exists = exists ?? throw new ArgumentNullException(nameof(exists));
        this.listFonts = listFonts ?? throw new ArgumentNullException(nameof(listFonts));
    }

    /// <summary>The real file system and fontconfig.</summary>
    public static FontLocator System { get; } = new(File.Exists, FontConfigList);

    public static IReadOnlyList<string> KnownPlaces(FontKind kind) => kind == FontKind.European ? europeanPlaces : cjkPlaces;

    public string Describe(FontKind kind) => string.Join(", ", KnownPlaces(kind).Select(p => $"\"{p}\""));

    /// <summary>The font file to use, or null when there is none.</summary>
    public string? Find(FontKind kind)
    {
        foreach (var place in KnownPlaces(kind))
            if (exists(place)) return place;
        return kind == FontKind.European ? FromFontConfig([":lang=ru", ":lang=uk"], "DejaVuSans") : FromFontConfig([":lang=zh-cn", ":lang=ja", ":lang=ko"], "Sans");
    }

    // A file fontconfig lists for every one of the languages, preferring names with the hint in them.
    string? FromFontConfig(string[] patterns, string hint)
    {
        IEnumerable<string>? common = null;
        foreach (var pattern in patterns)
        {
            var files = listFonts(pattern).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ||
                                                      f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
                                                      f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)).ToList();
            common = common == null ? files : common.Intersect(files, StringComparer.Ordinal).ToList();
        }
        var candidates = (common ?? []).Order(StringComparer.Ordinal).ToList();
        // Bold and italic faces come after the regular ones.
        return candidates
            .OrderByDescending(f => Path.GetFileName(f).Contains(hint, StringComparison.OrdinalIgnoreCase))
            .ThenBy(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase) ||
                         Path.GetFileName(f).Contains("Italic", StringComparison.OrdinalIgnoreCase) ||
                         Path.GetFileName(f).Contains("Oblique", StringComparison.OrdinalIgnoreCase))
            .FirstOrDefault();
    }

    static IReadOnlyList<string> FontConfigList(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(pattern);
            psi.ArgumentList.Add("file");
            using var p = Process.Start(psi);
            if (p == null) return [];
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return [];
            }
            // Lines look like "/path/to/font.ttc: ".
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.TrimEnd(':', ' '))
                .Where(f => f.Length > 0)
                .ToList();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return [];
        }
    }
}
