using Mazelight.Engine;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Localization;

namespace Mazelight.Match.Board;

public sealed partial class SceneController
{
    // Parts of the match that other code supplies: the ghost's flight, the match camera and the
    // rewarded video. Until one is there, its call does nothing and the turn goes on without it.

    /// <summary>Starts one step of the ghost; <paramref name="targetOwnCell"/> when every hero is at home.</summary>
    partial void StartGhostStep(bool targetOwnCell, ref bool started);

    /// <summary>Glides the match camera to the active hero, or to the ghost in its turn.</summary>
    partial void CenterCamera();

    partial void IsResurrectVideoReady(ref bool ready);

    bool ResurrectVideoReady()
    {
        var ready = false;
        IsResurrectVideoReady(ref ready);
        return ready;
    }

    /// <summary>Centres the camera a moment after a step, once the hero stands still.</summary>
    internal void CenterCameraSoon() => Invoke(CenterCameraNow, 0.1f);

    void CenterCameraNow() => CenterCamera();
}

/// <summary>Writes the match's messages, given as text keys, into their text controls.</summary>
public static class MatchMessages
{
    public static void Show(Text? field, string key, string arg = "")
    {
        if (field != null && SceneController.Instance is { } sc && ReferenceEquals(field, sc.stateText)) sc.StatusWrites++;
        if (LocalizationManager.Instance is { } localization)
        {
            localization.GetTranslatedText(field, key, arg);
            return;
        }
        if (field != null) field.Value = LocalizationManager.Translate(TextService.Instance, key, arg);
    }
}
