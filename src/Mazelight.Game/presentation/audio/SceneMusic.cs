using Mazelight.Engine;

namespace Mazelight.Presentation.Audio;

/// <summary>Starts the menu music (or the match music) when its scene starts.</summary>
public sealed class SceneMusic : Component
{
    public bool matchMusic;

    protected override void Start()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        if (matchMusic) audio.SwitchToGameBackgroundMusic();
        else audio.SwitchToMenuBackgroundMusic();
    }
}
