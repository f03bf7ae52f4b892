using Mazelight.Engine;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Presentation.Audio;

/// <summary>
/// Makes the game's clips off the main thread, so the first frame does not wait for the synthesizer
/// (about half a second of work), and hands each one to the manager on the main thread as it is done.
/// </summary>
public static class AudioClipMaker
{
    /// <summary>Starts making every clip of <paramref name="manager"/>'s sources.</summary>
    public static void Start(AudioManager manager, SoundLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        library ??= SoundLibrary.Shared;
        var world = manager.World;
        // The menu track on a thread of its own: it is the first thing heard, and the longest to make.
        string[] effects = [.. library.EffectNames];
        Run(world, manager, library, effects, "effects");
        foreach (var track in library.MusicNames) Run(world, manager, library, [track], track);
    }

    static void Run(World world, AudioManager manager, SoundLibrary library, string[] names, string what)
    {
        var thread = new Thread(() =>
        {
            foreach (var name in names)
            {
                AudioClip clip;
                try
                {
                    clip = library.Get(name);
                }
                catch (Exception e)
                {
                    // One broken recipe costs that sound only.
                    Log.Error($"AudioClipMaker: the sound \"{name}\" could not be made: {e.Message}");
                    continue;
                }
                world.Post(() =>
                {
                    if (AudioManager.Instance == manager) manager.SetClip(name, clip);
                });
            }
        })
        {
            IsBackground = true,
            Name = "Mazelight sounds: " + what,
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }
}
