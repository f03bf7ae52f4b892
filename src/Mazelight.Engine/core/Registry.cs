namespace Mazelight.Engine;

/// <summary>An unordered set of live components with O(1) add and remove, iterated without allocation.</summary>
public sealed class Registry<T> : IReadOnlyList<T> where T : class
{
    readonly List<T> items = new();
    readonly Dictionary<T, int> slots = new(ReferenceEqualityComparer.Instance);

    public int Count => items.Count;

    /// <summary>Changes with every add and remove, so a reader can keep what it derived from the set.</summary>
    public int Version { get; private set; }
    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();

    public void Add(T item)
    {
        if (slots.ContainsKey(item)) return;
        slots[item] = items.Count;
        items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!slots.Remove(item, out var slot)) return;
        var last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            slots[moved] = slot;
        }
        items.RemoveAt(last);
        Version++;
    }
}
