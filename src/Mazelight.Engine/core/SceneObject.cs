using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mazelight.Engine;

/// <summary>
/// A named object of a scene: a node of the hierarchy with a transform (held in the object itself, see
/// <see cref="Engine.Transform"/>) and components.
/// Objects made while a scene or a template is being built wake up together when the build ends.
/// </summary>
public sealed class SceneObject : Transform
{
    // None (null), one child as it is, or a list: most objects of a big scene (a board's tap targets, its pieces)
    // have none, and a cell has one, its tap target. A list is made for a second child, or for a reader of Children.
    object? children;
    // An array of its own rather than a list: one object less for each of a board's 20,000 objects.
    Component[] components = [];
    int componentCount;
    static readonly List<SceneObject> NoChildren = new();
    SceneObject? parent;
    bool activeSelf = true;
    bool activeInHierarchy;

    // Called for each of a board's tens of thousands of objects: optimised from the first scene, not after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SceneObject(string name, SceneObject? parent = null)
    {
        this.name = name;
        World = World.Current;
        if (parent != null)
        {
            this.parent = parent;
            parent.AddChild(this);
            Scene = parent.Scene;
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            Scene = World.SceneForNewObjects;
            Scene?.AddRoot(this);
            activeInHierarchy = true;
        }
        World.OnObjectCreated(this);
    }

    string name;
    // Row (15 bits) and column (16 bits) still to be written after the name, or -1: see NameByPlace.
    int namePlace = -1;

    public string Name
    {
        get
        {
            if (namePlace >= 0)
            {
                name = string.Create(CultureInfo.InvariantCulture, $"{name}{namePlace >> 16}_{namePlace & 0xFFFF}");
                namePlace = -1;
            }
            return name;
        }
        set
        {
            name = value;
            namePlace = -1;
        }
    }

    /// <summary>
    /// Names the object <paramref name="prefix"/>, the row, "_" and the column ("Tile3_7"), the text made only
    /// when the name is first read: a board names its 10,000 cells so, and hardly any name is ever read.
    /// </summary>
    public void NameByPlace(string prefix, int row, int column)
    {
        if ((uint)row > short.MaxValue || (uint)column > ushort.MaxValue)
        {
            Name = string.Create(CultureInfo.InvariantCulture, $"{prefix}{row}_{column}");
            return;
        }
        name = prefix;
        namePlace = row << 16 | column;
    }

    public Transform Transform => this;
    public World World { get; }
    public Scene? Scene { get; internal set; }
    public new SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children switch
    {
        null => NoChildren,
        SceneObject one => ListOfChildren(one),
        _ => (List<SceneObject>)children,
    };

    /// <summary>Makes room for <paramref name="count"/> children at once, for a holder about to get that many (a board's rows).</summary>
    public void ReserveChildren(int count)
    {
        if (count < 2) return;
        ListOfChildren(children as SceneObject).EnsureCapacity(count);
    }

    /// <summary>The children without making a list of one child: for the engine's own walks.</summary>
    internal ChildSet ChildList => new(this);

    List<SceneObject> ListOfChildren(SceneObject? one)
    {
        if (children is List<SceneObject> list) return list;
        list = new List<SceneObject>(2);
        if (one != null) list.Add(one);
        children = list;
        return list;
    }

    /// <summary>
    /// The children of an object as the engine walks them: a count and an indexer, over none, one or a list,
    /// read afresh at every step, so a child added or removed meanwhile is seen as a list would show it.
    /// </summary>
    internal readonly struct ChildSet
    {
        readonly SceneObject owner;

        public ChildSet(SceneObject owner) => this.owner = owner;

        public int Count
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                var c = owner.children;
                return c == null ? 0 : c is SceneObject ? 1 : ((List<SceneObject>)c).Count;
            }
        }

        public SceneObject this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => owner.children is SceneObject one
                ? index == 0 ? one : throw new ArgumentOutOfRangeException(nameof(index))
                : ((List<SceneObject>)owner.children!)[index];
        }
    }
    public ReadOnlySpan<Component> Components => components.AsSpan(0, componentCount);

    // Read afresh at every step of a loop, so a component added meanwhile is seen as a list would show it.
    internal int ComponentCount => componentCount;
    internal Component ComponentAt(int index) => components[index];
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Counts changes to what decides how an interface control looks (a graphic's colour, picture or
    /// enabling, its rect, its components, its children's activity), over every object: a reader that
    /// remembers the count knows that an object whose <see cref="LookStamp"/> is not above it is unchanged.
    /// </summary>
    internal static int LookVersion { get; private set; }

    /// <summary>The <see cref="LookVersion"/> of this object's last such change.</summary>
    internal int LookStamp { get; private set; }

    internal void TouchLook() => LookStamp = ++LookVersion;

    /// <summary>The engine calls any of this object's components answers (every one for a component not yet awake).</summary>
    internal Hooks ComponentHooks { get; private set; } = Hooks.All;

    internal void GatherHooks()
    {
        var hooks = Hooks.None;
        for (var i = 0; i < componentCount; i++) hooks |= components[i].Hooks;
        ComponentHooks = hooks;
    }
    internal bool DestroyQueued { get; set; }
    internal bool InBuild { get; set; }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.OwnerOrNull != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        if (componentCount == components.Length) Array.Resize(ref components, Math.Max(4, componentCount * 2));
        components[componentCount++] = component;
        ComponentHooks |= component.Hooks;
        TouchLook();
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < componentCount; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < componentCount; i++)
            if (components[i] is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of a kind on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (var i = 0; i < componentCount; i++)
            if (components[i] is T t) list.Add(t);
        var kids = ChildList;
        for (var i = 0; i < kids.Count; i++) kids[i].CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds a descendant by name, inactive ones included: a plain name searches the whole subtree depth
    /// first; a path such as "Panel/Button" walks direct children step by step.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? node = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                node = node?.FindChild(part);
                if (node == null) return null;
            }
            return node;
        }
        var kids = ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.Name == nameOrPath && !c.IsDestroyed) return c;
            var deeper = c.Find(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        var kids = ChildList;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].Name == name && !kids[i].IsDestroyed) return kids[i];
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        var wanted = value && (parent?.activeInHierarchy ?? true);
        if (wanted != activeInHierarchy) PropagateActive(wanted);
    }

    void PropagateActive(bool value)
    {
        activeInHierarchy = value;
        // A control shows its active children: the parent's look changes with them.
        TouchLook();
        parent?.TouchLook();
        if (value) World.OnObjectActivated(this);
        else World.OnObjectDeactivated(this);
        var kids = ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            var childWanted = value && c.activeSelf;
            if (childWanted != c.activeInHierarchy) c.PropagateActive(childWanted);
        }
    }

    /// <summary>Moves this object under a new parent (or to the root of its scene).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Only a move that keeps its place in the world needs where it is now.
        var worldPos = keepWorldPosition ? Transform.Position : default;
        var worldRot = keepWorldPosition ? Transform.Rotation : default;
        parent?.TouchLook();
        if (parent != null) parent.RemoveChild(this);
        else Scene?.RemoveRoot(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.AddChild(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            var scene = Scene ?? World.ActiveScene;
            SetSceneRecursive(scene);
            scene?.AddRoot(this);
        }
        Transform.ForceDirty();
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        var wanted = activeSelf && (parent?.activeInHierarchy ?? true);
        if (wanted != activeInHierarchy) PropagateActive(wanted);
    }

    /// <summary>Moves this object to a place among its siblings; interface children draw in this order, first at the bottom.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.ListOfChildren(parent.children as SceneObject);
        if (!list.Remove(this)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var kids = ChildList;
        for (var i = 0; i < kids.Count; i++) kids[i].SetSceneRecursive(scene);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DetachForDestroy()
    {
        parent?.TouchLook();
        if (parent != null) parent.RemoveChild(this);
        else Scene?.RemoveRoot(this);
        parent = null;
    }

    // The first child is kept as it is; a second makes the list.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddChild(SceneObject child)
    {
        if (children == null) children = child;
        else ListOfChildren(children as SceneObject).Add(child);
        TouchLook();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RemoveChild(SceneObject child)
    {
        if (ReferenceEquals(children, child))
        {
            children = null;
            return;
        }
        if (children is not List<SceneObject> list) return;
        // Compared by reference: a list's own search asks each child whether it equals, reading every child's
        // object on the way, which made taking a board's replaced cells out of their rows cost milliseconds.
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], child))
            {
                list.RemoveAt(i);
                return;
            }
    }

    internal void RemoveComponent(Component c)
    {
        var i = Array.IndexOf(components, c, 0, componentCount);
        if (i < 0) return;
        Array.Copy(components, i + 1, components, i, componentCount - i - 1);
        components[--componentCount] = null!;
        TouchLook();
    }

    public override string ToString() => Name;
}
