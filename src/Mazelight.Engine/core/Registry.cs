using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// A component that a world keeps in one of its sets (renderers, canvases, cameras, particle effects): it
/// knows its place in that set, so joining and leaving it cost no lookup.
/// </summary>
public abstract class ListedComponent : Component
{
    internal ListedComponent() { }

    internal int ListSlot { get; set; } = -1;
}

/// <summary>An unordered set of live components with O(1) add and remove, iterated without allocation.</summary>
public sealed class Registry<T> : IReadOnlyList<T> where T : ListedComponent
{
    readonly List<T> items = new();

    public int Count => items.Count;

    /// <summary>Changes with every add and remove, so a reader can keep what it derived from the set.</summary>
    public int Version { get; private set; }
    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();

    // Called for each of a board's tens of thousands of objects: optimised from the first scene, not after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(T item)
    {
        if (item.ListSlot >= 0) return;
        item.ListSlot = items.Count;
        items.Add(item);
        Version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(T item)
    {
        var slot = item.ListSlot;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item)) return;
        item.ListSlot = -1;
        var last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            moved.ListSlot = slot;
        }
        items.RemoveAt(last);
        Version++;
    }
}
