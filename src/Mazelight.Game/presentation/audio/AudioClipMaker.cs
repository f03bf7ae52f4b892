using System.Diagnostics;
using System.Runtime;
using Mazelight.Engine;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Presentation.Audio;

/// <summary>
/// Makes the game's clips off the main thread, so the first frame does not wait for the synthesizer,
/// and hands each one to the manager on the main thread as it is done. The effects are made at once;
/// a music track only when a scene first asks for it (<see cref="MusicQueue.Want"/>), since each one
/// needs about a dozen megabytes while it is made and a few for as long as the run lasts.
/// </summary>
public static class AudioClipMaker
{
    /// <summary>The tracks asked for, made one after the other on a thread of their own, each once.</summary>
    public sealed class MusicQueue
    {
        readonly Queue<string> asked = new();
        readonly HashSet<string> seen = new(StringComparer.Ordinal);

        /// <summary>Has the track made and handed to the manager, once: asking again changes nothing.</summary>
        public void Want(string name)
        {
            lock (seen)
            {
                if (!seen.Add(name)) return;
                asked.Enqueue(name);
                Monitor.Pulse(seen);
            }
        }

        // The music thread's list: it waits for the next track asked for.
        internal IEnumerable<string> Asked()
        {
            while (true)
            {
                string name;
                lock (seen)
                {
                    while (asked.Count == 0) Monitor.Wait(seen);
                    name = asked.Dequeue();
                }
                yield return name;
            }
        }
    }

    /// <summary>Starts making every effect of <paramref name="manager"/>'s sources; its music waits to be asked for.</summary>
    public static MusicQueue Start(AudioManager manager, SoundLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        library ??= SoundLibrary.Shared;
        var world = manager.World;
        var music = new MusicQueue();
        Run(world, manager, library, [.. library.EffectNames], "effects", compactAfterEach: false);
        Run(world, manager, library, music.Asked(), "music", compactAfterEach: true);
        return music;
    }

    const int FramesBeforeMusic = 3;

    // A track leaves a dozen megabytes of large buffers behind, which the collector would keep committed
    // for the whole run: one compacting collection that also decommits gives them back, and before a
    // track the garbage of the scene's start (measured: 5-10 MB lower peaks in the main menu and a
    // 100 x 100 match; the collection of a heap this small is a few milliseconds).
    static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    static void WaitFrames(World world, int frames)
    {
        var gate = new object();
        var ticks = 0;
        for (var i = 1; i <= frames; i++)
        {
            world.Post(() =>
            {
                lock (gate)
                {
                    ticks++;
                    Monitor.Pulse(gate);
                }
            });
            lock (gate)
                while (ticks < i)
                    // A world that stops ticking (the run ending) does not hold the thread for long.
                    if (!Monitor.Wait(gate, TimeSpan.FromSeconds(1))) return;
        }
    }

    static void Run(World world, AudioManager manager, SoundLibrary library, IEnumerable<string> names, string what, bool compactAfterEach)
    {
        var thread = new Thread(() =>
        {
            foreach (var name in names)
            {
                AudioClip clip;
                var made = library.IsMade(name);
                // A scene asks for its track as it starts, when its own first frames make the most garbage (a
                // board's build): the track waits for them, so the two do not add up to one peak of memory.
                if (compactAfterEach && !made)
                {
                    WaitFrames(world, FramesBeforeMusic);
                    GiveBack();
                }
                var clock = Stopwatch.StartNew();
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
                if (compactAfterEach && !made) Log.Debug($"AudioClipMaker: the music \"{name}\" made in {clock.ElapsedMilliseconds} ms.");
                world.Post(() =>
                {
                    if (AudioManager.Instance == manager) manager.SetClip(name, clip);
                });
                if (compactAfterEach && !made) GiveBack();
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
