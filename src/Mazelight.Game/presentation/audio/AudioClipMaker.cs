using System.Diagnostics;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Presentation.Audio;

/// <summary>
/// Makes the game's clips off the main thread, so the first frame does not wait for the synthesizer,
/// and hands each one to the manager on the main thread as it is done. The buttons' clicks are made at
/// once; a music track, and the effects only a match plays, when a scene first asks for them
/// (<see cref="SoundQueue.Want"/>): a track needs about a dozen megabytes while it is made and a few for
/// as long as the run lasts, the match's effects a few, which the main menu has no use for.
/// </summary>
public static class AudioClipMaker
{
    /// <summary>The sounds asked for, made one set after the other on a thread of their own, each once.</summary>
    public sealed class SoundQueue
    {
        readonly Queue<string[]> asked = new();
        readonly HashSet<string> seen = new(StringComparer.Ordinal);

        /// <summary>Has the clips made and handed to the manager, once each: asking again changes nothing.</summary>
        public void Want(params string[] names)
        {
            lock (seen)
            {
                var fresh = names.Where(seen.Add).ToArray();
                if (fresh.Length == 0) return;
                asked.Enqueue(fresh);
                Monitor.Pulse(seen);
            }
        }

        // The thread's list: it waits for the next set asked for.
        internal IEnumerable<string[]> Asked()
        {
            while (true)
            {
                string[] names;
                lock (seen)
                {
                    while (asked.Count == 0) Monitor.Wait(seen);
                    names = asked.Dequeue();
                }
                yield return names;
            }
        }
    }

    /// <summary>Starts making the buttons' clicks; the rest waits to be asked for.</summary>
    public static SoundQueue Start(AudioManager manager, SoundLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        library ??= SoundLibrary.Shared;
        var world = manager.World;
        var queue = new SoundQueue();
        // One thread: the clicks first (small, nothing to give back), then each set asked for.
        Run(world, manager, library, queue.Asked().Select(names => (names, true)).Prepend(([.. library.InterfaceEffectNames], false)));
        return queue;
    }

    const int FramesBeforeMusic = 3;

    // A track (or a set of effects) leaves large buffers behind, which the collector would keep committed for
    // the whole run: they are given back after it, and before it the garbage of the scene's start (measured:
    // 5-10 MB lower peaks in the main menu and a 100 x 100 match).
    static void GiveBack() => MemoryGiveBack.Now();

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

    static void Run(World world, AudioManager manager, SoundLibrary library, IEnumerable<(string[] Names, bool CompactAround)> sets)
    {
        var thread = new Thread(() =>
        {
            foreach (var (names, compactAround) in sets)
            {
                var fresh = names.Where(n => !library.IsMade(n)).ToArray();
                // A scene asks as it starts, when its own first frames make the most garbage (a board's build):
                // the clips wait for them, so the two do not add up to one peak of memory.
                if (compactAround && fresh.Length > 0)
                {
                    WaitFrames(world, FramesBeforeMusic);
                    GiveBack();
                }
                foreach (var name in names)
                {
                    AudioClip clip;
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
                    if (compactAround && fresh.Contains(name) && library.Info(name).Kind == ClipKind.Music)
                        Log.Debug($"AudioClipMaker: the music \"{name}\" made in {clock.ElapsedMilliseconds} ms.");
                    world.Post(() =>
                    {
                        if (AudioManager.Instance == manager) manager.SetClip(name, clip);
                    });
                }
                if (compactAround && fresh.Length > 0) GiveBack();
            }
        })
        {
            IsBackground = true,
            Name = "Mazelight sounds",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }
}
