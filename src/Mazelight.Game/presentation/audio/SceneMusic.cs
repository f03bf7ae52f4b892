using Mazelight.Engine;

namespace Mazelight.Presentation.Audio;

/// <summary>Starts the menu music (or the match music) when its scene starts, or only has it made ahead of the scene that plays it.</summary>
public sealed class SceneMusic : Component
{
    public bool matchMusic;
    public bool aheadOnly;

    protected override void Start()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        if (aheadOnly) audio.PrepareMusic(matchMusic);
        else if (matchMusic) audio.SwitchToGameBackgroundMusic();
        else audio.SwitchToMenuBackgroundMusic();
    }
}
