/*
 * Copies the manager's sound level to the object's audio source on waking and again at each
 * SoundChanged event, until the component is destroyed; with no living manager at that moment it
 * stays unsubscribed.
 */
using Mazelight.Engine;

namespace Mazelight.Presentation.Audio;

/// <summary>An ambient source of the scene whose volume follows the sound level.</summary>
public sealed class SoundSourceScript : Component
{
    public AudioSource? audioSource;
    AudioManager? listeningTo;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        var manager = AudioManager.Instance;
        if (manager == null) return;
        if (audioSource != null) audioSource.Volume = manager.soundLevel;
        manager.SoundChanged += ChangeVolume;
        listeningTo = manager;
    }

    public void ChangeVolume(object? source, AudioEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Volume = args.Volume;
    }

    protected override void OnDestroy()
    {
        // The manager outlives scenes, so a handler left attached would go on being called for a
        // destroyed component.
        if (listeningTo != null) listeningTo.SoundChanged -= ChangeVolume;
        listeningTo = null;
    }
}
