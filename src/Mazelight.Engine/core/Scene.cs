namespace Mazelight.Engine;

/// <summary>A loaded scene: its root objects, in the order they were made.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal bool Unloading { get; set; }

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        if (Unloading) return;
        // Most removals are of recent objects: search from the end, by reference (without reading each root).
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(roots);
        for (var i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], o))
            {
                roots.RemoveAt(i);
                return;
            }
    }

    internal void ClearRoots() => roots.Clear();

    /// <summary>The first active object of that name, depth first over the roots.</summary>
    public SceneObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var found = FindActive(r, name);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject node, string name)
    {
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            var found = FindActive(c, name);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
