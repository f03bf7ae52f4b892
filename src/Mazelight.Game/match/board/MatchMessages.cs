/*
 * Translates a text key into the given control, through the localization manager when one exists,
 * otherwise directly.
 */
using Mazelight.Engine;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Localization;

namespace Mazelight.Match.Board;

/// <summary>Writes the match's messages, given as text keys, into their text controls.</summary>
public static class MatchMessages
{
    public static void Show(Text? field, string key, string arg = "")
    {
        // Counts a write to the status line even when it repeats the same text.
        if (field != null && SceneController.Instance is { } sc && ReferenceEquals(field, sc.stateText)) sc.StatusWrites++;
        if (LocalizationManager.Instance is { } localization)
        {
            localization.GetTranslatedText(field, key, arg);
            return;
        }
        // With no manager, a null field makes the call do nothing.
        if (field != null) field.Value = LocalizationManager.Translate(TextService.Instance, key, arg);
    }
}
