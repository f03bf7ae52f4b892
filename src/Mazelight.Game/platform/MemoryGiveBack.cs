using System.Runtime;
using Mazelight.Engine;

namespace Mazelight.Platform;

/// <summary>
/// One compacting collection that also decommits: what a scene's build or a synthesized track left behind goes
/// back to the system instead of staying committed for the whole run (the collection of a heap this small is a
/// few milliseconds).
/// </summary>
public static class MemoryGiveBack
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}

/// <summary>
/// Gives back the garbage of its scene's build before the scene's first frame is drawn. The main menu's build
/// leaves about 8 MB, and its first frame is when the graphics driver compiles its shaders: apart, the two do
/// not add up to one peak of memory.
/// </summary>
public sealed class GiveBackBeforeFirstFrame : Component
{
    protected override void Start() => MemoryGiveBack.Now();
}
