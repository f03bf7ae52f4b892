using System.Globalization;

namespace Mazelight.Platform.Localization;

/// <summary>Where the guess of the system language looks: the UI culture and the locale variables.</summary>
public sealed class SystemLocale
{
    public SystemLocale(CultureInfo uiCulture, Func<string, string?> getEnvironmentVariable, bool readLocaleVariables)
    {
        UiCulture = uiCulture ?? throw new ArgumentNullException(nameof(uiCulture));
        GetEnvironmentVariable = getEnvironmentVariable ?? throw new ArgumentNullException(nameof(getEnvironmentVariable));
        ReadLocaleVariables = readLocaleVariables;
    }

    public CultureInfo UiCulture { get; }
    public Func<string, string?> GetEnvironmentVariable { get; }

    /// <summary>True on Linux (and other Unix desktops), where the locale variables decide the language.</summary>
    public bool ReadLocaleVariables { get; }

    public static SystemLocale Current() =>
        new(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable,
            OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}

/// <summary>Guesses the service language name of the system's interface language.</summary>
public static class SystemLanguage
{
    public const string Fallback = "English";

    static readonly (string Code, string Name)[] codes =
    [
        ("ru", "Russian"), ("en", "English"), ("uk", "Ukranian"), ("de", "German"),
        ("es", "Spanish"), ("it", "Italian"), ("fr", "French"), ("zh", "Chinese"),
        ("ko", "Korean"), ("ja", "Japanese"), ("pt", "Portuguese"),
    ];

    public static string Detect() => Detect(SystemLocale.Current());

    /// <summary>The service name of the system language, or "English" when it is none of the eleven.</summary>
    public static string Detect(SystemLocale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        if (locale.ReadLocaleVariables && FromLocaleVariables(locale.GetEnvironmentVariable) is { } fromVariables)
            return fromVariables;
        return FromCode(locale.UiCulture.TwoLetterISOLanguageName) ?? Fallback;
    }

    // The order gettext uses: the first set of LC_ALL, LC_MESSAGES, LANG is the locale; the
    // LANGUAGE list goes before it unless the locale is plain C.
    static string? FromLocaleVariables(Func<string, string?> get)
    {
        string locale = FirstSet(get, "LC_ALL", "LC_MESSAGES", "LANG");
        if (!IsPlainC(locale))
        {
            string? list = get("LANGUAGE");
            if (!string.IsNullOrWhiteSpace(list))
            {
                foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (FromLocaleName(entry) is { } name)
                        return name;
                }
            }
        }
        return FromLocaleName(locale);
    }

    static string FirstSet(Func<string, string?> get, params ReadOnlySpan<string> variables)
    {
        foreach (var variable in variables)
        {
            string? value = get(variable);
            if (!string.IsNullOrWhiteSpace(value))
                return value.Trim();
        }
        return "";
    }

    static bool IsPlainC(string locale) =>
        locale.Length == 0 || locale == "POSIX" || locale == "C" || locale.StartsWith("C.", StringComparison.Ordinal);

    /// <summary>
    /// The service name of a locale name such as "zh_CN.UTF-8", "pt-BR" or "uk_UA@euro";
    /// null when its language is none of the eleven.
    /// </summary>
    public static string? FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return null;
        var span = locale.AsSpan().Trim();
        int end = span.IndexOfAny("_-.@");
        if (end >= 0)
            span = span[..end];
        return FromCode(span);
    }

    static string? FromCode(ReadOnlySpan<char> code)
    {
        foreach (var (c, name) in codes)
        {
            if (code.Equals(c, StringComparison.OrdinalIgnoreCase))
                return name;
        }
        return null;
    }
}
