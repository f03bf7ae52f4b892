using System.Collections;
using Mazelight.Engine;

namespace Mazelight.Presentation.Audio;

/// <summary>An ambient sound of the scene played 5 s after it starts and every 30 s after that.</summary>
public sealed class PlaySoundWithDelay : Component
{
    public const float FirstDelay = 5f;
    public const float Pause = 25f;

    public AudioSource? audioSource;

    // Started on enable rather than once: the engine stops an object's routines when it is hidden.
    protected override void OnEnable() => StartRoutine(PlayNow());

    IEnumerator PlayNow()
    {
        audioSource = GetComponent<AudioSource>();
        while (true)
        {
            yield return new WaitSeconds(FirstDelay);
            var manager = AudioManager.Instance;
            if (audioSource != null && manager != null && manager.soundLevel != 0)
            {
                audioSource.Volume = manager.soundLevel;
                audioSource.Play();
            }
            yield return new WaitSeconds(Pause);
        }
    }
}
