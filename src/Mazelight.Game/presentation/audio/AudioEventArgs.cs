namespace Mazelight.Presentation.Audio;

/// <summary>A new sound or music level.</summary>
public class AudioEventArgs : EventArgs
{
    public AudioEventArgs(float volume) => Volume = volume;

    public float Volume { get; set; }
}
