/*
 * Plays each clip through one device sound, which SoundOf loads on the clip's first Play and keeps
 * in the clip's HostHandle. Stop, Update and Tick look the sound up there and leave the device
 * alone when the clip has none. Sources with the same clip therefore share one sound, along with
 * its volume and pitch. A raylib sound plays through once, so looping sources are listed and Tick
 * has to be called repeatedly to restart them.
 */
using Mazelight.Engine;
using Raylib_cs;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Plays audio sources on the sound device. Without a device every call is skipped, and the sources
/// keep their own state as before; one log line says so at start.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class DeviceSound
    {
        public Sound Sound;
    }

    readonly List<AudioSource> looping = new();
    readonly List<DeviceSound> loaded = new();

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("No audio device: the game runs silent, with its sound state kept as usual.");
    }

    public bool Ready { get; }

    public void Play(AudioSource source)
    {
        if (!Ready || source.Clip == null) return;
        var s = SoundOf(source.Clip);
        // Rewinds a sound that is still playing, so a repeated Play starts from the beginning.
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, source.Volume);
        Raylib.SetSoundPitch(s, source.Pitch);
        Raylib.PlaySound(s);
        if (source.Loop && !looping.Contains(source)) looping.Add(source);
    }

    public void Stop(AudioSource source)
    {
        looping.Remove(source);
        if (!Ready || source.Clip?.HostHandle is not DeviceSound d) return;
        Raylib.StopSound(d.Sound);
    }

    public void Update(AudioSource source)
    {
        if (!Ready || source.Clip?.HostHandle is not DeviceSound d) return;
        Raylib.SetSoundVolume(d.Sound, source.Volume);
        Raylib.SetSoundPitch(d.Sound, source.Pitch);
        if (source.Loop && !looping.Contains(source)) looping.Add(source);
    }

    /// <summary>Starts looping sounds again when the device has played them through.</summary>
    public void Tick()
    {
        if (!Ready) return;
        // Runs backwards because RemoveAt shifts the later entries down, and those have already
        // been visited.
        for (var i = looping.Count - 1; i >= 0; i--)
        {
            var src = looping[i];
            if (!src.IsPlaying || !src.Loop || src.Clip?.HostHandle is not DeviceSound d)
            {
                looping.RemoveAt(i);
                continue;
            }
            if (!Raylib.IsSoundPlaying(d.Sound)) Raylib.PlaySound(d.Sound);
        }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (clip.HostHandle is DeviceSound d) return d.Sound;
        Sound sound;
        // The pointer holds only while the array is pinned; LoadSoundFromWave converts the samples
        // into a buffer of its own before the block ends.
        fixed (short* p = clip.Samples)
        {
            // With one channel, samples and frames count the same: 44100 samples at a rate of
            // 22050 last two seconds.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var handle = new DeviceSound { Sound = sound };
        loaded.Add(handle);
        clip.HostHandle = handle;
        return sound;
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Sounds are released while the device is still open, since their buffers belong to it.
        foreach (var d in loaded) Raylib.UnloadSound(d.Sound);
        Raylib.CloseAudioDevice();
    }
}
