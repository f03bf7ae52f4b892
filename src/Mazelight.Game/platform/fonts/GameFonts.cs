using Mazelight.Engine;

namespace Mazelight.Platform.Fonts;

/// <summary>
/// The fonts of the interface: one with Latin and Cyrillic letters for the European languages, and
/// one file with Chinese, Japanese and Korean, used through the face made for each of the three (a
/// collection holds several, and a character such as 直 is drawn differently in each). Each is looked
/// for on first use, so a run in a European language never pays for the CJK search.
/// </summary>
public static class GameFonts
{
    static readonly Lazy<Font> european = new(ResolveEuropean);
    static readonly Lazy<string?> cjkPath = new(ResolveCjkPath);
    static readonly Lazy<Font> chinese = new(() => Cjk("Chinese", "zh-Hans"));
    static readonly Lazy<Font> japanese = new(() => Cjk("Japanese", "ja"));
    static readonly Lazy<Font> korean = new(() => Cjk("Korean", "ko"));

    /// <summary>For Russian, English, Ukrainian, German, Spanish, Italian, French and Portuguese.</summary>
    public static Font European => european.Value;

    /// <summary>The Simplified Chinese face; the European font (with a warning) when the system has no CJK font.</summary>
    public static Font Chinese => chinese.Value;

    /// <summary>The Japanese face; the European font when the system has no CJK font.</summary>
    public static Font Japanese => japanese.Value;

    /// <summary>The Korean face; the European font when the system has no CJK font.</summary>
    public static Font Korean => korean.Value;

    static Font Cjk(string name, string language) => cjkPath.Value is { } path ? new Font(name, path, language) : European;

    static Font ResolveEuropean()
    {
        var found = FontLocator.System.Find(FontKind.European);
        if (found != null)
        {
            Log.Debug($"Fonts: European texts use \"{found}\".");
            return new Font("European", found);
        }
        Log.Warning($"Fonts: no font with Latin and Cyrillic letters was found (looked in {FontLocator.System.Describe(FontKind.European)} and fontconfig); " +
                    "the built-in font is used. On Debian: apt-get install fonts-dejavu-core.");
        return new Font("European", null);
    }

    static string? ResolveCjkPath()
    {
        var found = FontLocator.System.Find(FontKind.Cjk);
        if (found != null)
        {
            Log.Debug($"Fonts: Chinese, Japanese and Korean texts use \"{found}\".");
            return found;
        }
        Log.Warning($"Fonts: no font with Chinese, Japanese and Korean letters was found (looked in {FontLocator.System.Describe(FontKind.Cjk)} and fontconfig); " +
                    "those languages will miss letters. On Debian: apt-get install fonts-noto-cjk.");
        return null;
    }
}
