using Mazelight.Engine;

namespace Mazelight.Platform.Fonts;

/// <summary>
/// The two fonts of the interface: one with Latin and Cyrillic letters for the European languages,
/// and one with Chinese, Japanese and Korean. Each is looked for on first use, so a run in a European
/// language never pays for the CJK search.
/// </summary>
public static class GameFonts
{
    static readonly Lazy<Font> european = new(() => Resolve(FontKind.European));
    static readonly Lazy<Font> cjk = new(() => Resolve(FontKind.Cjk));

    /// <summary>For Russian, English, Ukrainian, German, Spanish, Italian, French and Portuguese.</summary>
    public static Font European => european.Value;

    /// <summary>For Chinese, Japanese and Korean; the European font (with a warning) when the system has none.</summary>
    public static Font Cjk => cjk.Value;

    static Font Resolve(FontKind kind)
    {
        var found = FontLocator.System.Find(kind);
        var what = kind == FontKind.European ? "European texts" : "Chinese, Japanese and Korean texts";
        if (found != null)
        {
            Log.Debug($"Fonts: {what} use \"{found}\".");
            return new Font(kind == FontKind.European ? "European" : "CJK", found);
        }
        if (kind == FontKind.Cjk)
        {
            Log.Warning($"Fonts: no font with Chinese, Japanese and Korean letters was found (looked in {FontLocator.System.Describe(kind)} and fontconfig); " +
                        "those languages will miss letters. On Debian: apt-get install fonts-noto-cjk.");
            return European;
        }
        Log.Warning($"Fonts: no font with Latin and Cyrillic letters was found (looked in {FontLocator.System.Describe(kind)} and fontconfig); " +
                    "the built-in font is used. On Debian: apt-get install fonts-dejavu-core.");
        return new Font("European", null);
    }
}
