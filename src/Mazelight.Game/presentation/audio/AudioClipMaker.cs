using System.Runtime;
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
        // The music on a thread of its own, the menu track first: it is the first thing heard, and the longest
        // to make. One track at a time, since each needs tens of megabytes while it is made.
        string[] effects = [.. library.EffectNames];
        Run(world, manager, library, effects, "effects", compactAfterEach: false);
        Run(world, manager, library, [.. library.MusicNames], "music", compactAfterEach: true);
    }

    static void Run(World world, AudioManager manager, SoundLibrary library, string[] names, string what, bool compactAfterEach)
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
                // A track leaves tens of megabytes of large buffers behind, which the collector would keep
                // committed for the whole run: one compacting collection gives them back (measured: the main
                // menu's peak memory 20-30 MB lower; the collection of a heap this small is a few milliseconds).
                if (compactAfterEach)
                {
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                }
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
