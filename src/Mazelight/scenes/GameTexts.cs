using Mazelight.Platform.Localization;

namespace Mazelight.Scenes;

/// <summary>Scene texts by key in the current language, or the key itself before the text service starts.</summary>
public static class GameTexts
{
    public static string Get(string key)
    {
        var service = TextService.Instance;
        if (service == null) return key;
        var text = service.GetText(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }
}
