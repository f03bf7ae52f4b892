using Mazelight.Engine;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes.Online;

/// <summary>
/// Texts of the leaderboard panels: from the text table when it has the key, so they follow the
/// language; the English wording until the table gains it, instead of showing a bare key.
/// </summary>
static class OnlineTexts
{
    public static void Set(Text text, string key, string english)
    {
        if (TextService.Instance?.Table.ContainsKey(key) == true) LocalizedText.On(text, key);
        else text.Value = english;
    }
}
