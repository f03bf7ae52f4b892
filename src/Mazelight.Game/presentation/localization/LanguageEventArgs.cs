namespace Mazelight.Presentation.Localization;

/// <summary>The language just switched to, by its text service name.</summary>
public sealed class LanguageEventArgs : EventArgs
{
    public LanguageEventArgs(string language) => Language = language;

    public string Language { get; }
}
