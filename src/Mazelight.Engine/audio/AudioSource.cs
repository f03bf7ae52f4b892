namespace Mazelight.Engine;

/// <summary>The device that plays audio sources. With no device, the sources keep their own state all the same.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);

    /// <summary>Volume, pitch or loop changed while playing.</summary>
    void Update(AudioSource source);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(AudioSource source) { }
}

/// <summary>
/// Plays one clip. The game's state (playing, volume, pitch, loop, position) is kept here and never read
/// back from the device, so it holds with no audio device at all.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    float pitch = 1f;
    bool loop;

    public AudioClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time { get; private set; }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    public float Pitch
    {
        get => pitch;
        set { pitch = Math.Max(0.01f, value); Changed(); }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; Changed(); }
    }

    /// <summary>Host's device handle for this source.</summary>
    internal object? HostHandle { get; set; }

    void Changed()
    {
        if (IsPlaying && OwnerOrNull != null) World.Audio.Update(this);
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Time = 0;
        IsPlaying = true;
        World.Audio.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Time = 0;
        World.Audio.Stop(this);
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        Time += World.Clock.UnscaledDeltaTime * pitch;
        if (Time < Clip.Length) return;
        if (loop) Time %= MathF.Max(Clip.Length, 1e-3f);
        else
        {
            IsPlaying = false;
            Time = 0;
        }
    }

    protected internal override void OnDisable() => Stop();
}
