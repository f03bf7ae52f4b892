using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// Routes the pointer to interface controls: a press goes to the topmost pressable control under the
/// pointer; a touch-catching graphic in front keeps it from anything behind. Screen canvases lie over
/// world canvases; within a canvas, what is drawn later is on top.
/// </summary>
public sealed class InterfaceEvents
{
    readonly World world;
    readonly List<Canvas> order = new();
    readonly WorldCanvasPlaces places = new();
    Selectable? hovered;
    Selectable? pressed;
    Canvas? pressedCanvas;
    InputField? focused;

    internal InterfaceEvents(World world) => this.world = world;

    /// <summary>The pointer is over a touch-catching control this frame.</summary>
    public bool PointerOverInterface { get; private set; }

    /// <summary>A press this frame began on the interface, so the board must not take it.</summary>
    public bool PressTaken { get; private set; }

    /// <summary>The wheel scrolled a view, or turned over a screen panel, this frame.</summary>
    public bool WheelTaken { get; private set; }

    public Selectable? Hovered => hovered;
    public InputField? FocusedField => focused;

    public readonly record struct Hit(Graphic Graphic, Selectable? Selectable, Canvas Canvas, Vector2 Point);

    internal void ProcessPointer()
    {
        var input = world.Input;
        PressTaken = false;
        WheelTaken = false;
        var hit = HitTest(input.MousePosition);
        PointerOverInterface = hit != null;
        var target = hit?.Selectable is { Interactable: true } s ? s : null;

        if (hovered != target)
        {
            if (hovered != null && hovered != pressed) hovered.SetState(SelectState.Normal);
            hovered = target;
            if (hovered != null && pressed == null) hovered.SetState(SelectState.Hover);
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            PressTaken = hit != null;
            if (focused != null && focused != target)
            {
                var f = focused;
                focused = null;
                f.EndEdit();
            }
            pressed = target;
            pressedCanvas = hit?.Canvas;
            if (pressed != null && hit is { } h)
            {
                pressed.SetState(SelectState.Pressed);
                pressed.PointerDown(h.Point, RectOf(pressed));
            }
        }
        else if (pressed != null && input.GetMouseButton(MouseButton.Left) && pressedCanvas != null &&
                 ToCanvas(pressedCanvas, input.MousePosition, out var p))
        {
            pressed.PointerDrag(p, RectOf(pressed));
        }

        if (input.GetMouseButtonUp(MouseButton.Left) && pressed != null)
        {
            var released = pressed;
            pressed = null;
            var up = Vector2.Zero;
            var inside = pressedCanvas != null && ToCanvas(pressedCanvas, input.MousePosition, out up) &&
                         RectOf(released).Contains(up) && hit?.Selectable == released;
            released.SetState(inside ? SelectState.Hover : SelectState.Normal);
            if (released.IsActiveAndEnabled) released.PointerUp(up, RectOf(released), inside);
            if (released is InputField { IsFocused: true } field) focused = field;
        }

        if (focused != null)
        {
            if (!focused.IsActiveAndEnabled) focused = null;
            else
            {
                focused.Type(input);
                if (!focused.IsFocused) focused = null;
            }
        }

        if (input.WheelDelta != 0 && hit is { } wheelHit)
        {
            var view = wheelHit.Graphic.Owner.GetComponentInParent<ScrollView>();
            if (view != null)
            {
                view.Scroll(input.WheelDelta);
                WheelTaken = true;
            }
            // Tap targets lying on the board are part of it: the wheel over them still zooms the board.
            else WheelTaken = wheelHit.Canvas.Mode == CanvasMode.Screen;
        }
    }

    static Rect RectOf(Component c) => c.Owner.GetComponent<RectTransform>()?.Rect ?? default;

    /// <summary>The topmost touch-catching graphic under a screen point, if any.</summary>
    // A few calls a scene over thousands of objects: optimised from the first call, not after dozens of scenes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Hit? HitTest(Vector2 screen)
    {
        SortCanvases();
        Hit? nearestWorld = null;
        var nearestDistance = float.PositiveInfinity;
        Ray? worldRay = null;
        var placed = places.Of(order, orderStamp);
        var cam = world.MainCamera;
        for (var i = 0; i < placed.Length; i++)
        {
            if (placed[i].IsWorld)
            {
                if (cam == null) continue;
                var ray = worldRay ??= cam.ScreenPointToRay(screen);
                // Most of a board's canvases are far from the ray: skip them without touching their objects.
                if (!placed[i].MayBeHit(ray)) continue;
                var canvas = order[i];
                if (!canvas.IsActiveAndEnabled || !NearCanvas(canvas, ray, nearestDistance)) continue;
                if (!canvas.RayToCanvas(ray, out var p, out var distance) || distance >= nearestDistance) continue;
                var g = HitNode(canvas.Owner, p);
                if (g == null) continue;
                nearestDistance = distance;
                nearestWorld = new Hit(g, SelectableOf(g, canvas), canvas, p);
            }
            else
            {
                var canvas = order[i];
                if (!canvas.IsActiveAndEnabled) continue;
                var p = canvas.FromScreen(screen);
                var g = HitNode(canvas.Owner, p);
                if (g != null) return new Hit(g, SelectableOf(g, canvas), canvas, p);
            }
        }
        return nearestWorld;
    }

    int sortedVersion = -1;
    int sortedOrderVersion = -1;
    // Changes whenever the order list does, for the places kept alongside it.
    int orderStamp;

    long[] sortKeys = [];
    Canvas[] sortItems = [];

    // A board holds a world canvas per cell: sort again only when the set or an order changed. Screen canvases
    // come first, then higher sort orders; alike ones keep the set's order. The keys are read from each canvas
    // once and sorted as numbers, so ten thousand canvases sort in a fraction of a millisecond.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortCanvases()
    {
        var canvases = world.Canvases;
        if (canvases.Version != sortedVersion || order.Count != canvases.Count)
        {
            order.Clear();
            for (var i = 0; i < canvases.Count; i++) order.Add(canvases[i]);
            sortedVersion = canvases.Version;
        }
        else if (Canvas.OrderVersion == sortedOrderVersion) return;
        orderStamp++;
        sortedOrderVersion = Canvas.OrderVersion;
        var n = order.Count;
        if (sortKeys.Length < n)
        {
            sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
            sortItems = new Canvas[sortKeys.Length];
        }
        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            var c = order[i];
            // Mode, then the sort order from highest to lowest, then the place in the set (below 2^24).
            var key = (((c.Mode == CanvasMode.Screen ? 0L : 1L) << 32) | ((long)int.MaxValue - c.SortOrder)) << 24 | (uint)i;
            sortKeys[i] = key;
            sortItems[i] = c;
            if (i > 0 && key < sortKeys[i - 1]) sorted = false;
        }
        if (!sorted && !SortByFewKinds(n))
        {
            Array.Sort(sortKeys, sortItems, 0, n);
            for (var i = 0; i < n; i++) order[i] = sortItems[i];
        }
        Array.Clear(sortItems, 0, n);
    }

    const int FewKinds = 8;

    /// <summary>
    /// The order when the canvases come in a few kinds of mode and sort order (a board's are all alike): each
    /// kind's canvases, in the set's order, laid after those of the kinds before it. Three passes, no sort.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SortByFewKinds(int n)
    {
        Span<long> kinds = stackalloc long[FewKinds];
        Span<int> next = stackalloc int[FewKinds];
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var kind = sortKeys[i] >> 24;
            if (kinds[..count].Contains(kind)) continue;
            if (count == FewKinds) return false;
            kinds[count++] = kind;
        }
        kinds = kinds[..count];
        kinds.Sort();
        next.Clear();
        for (var i = 0; i < n; i++) next[kinds.IndexOf(sortKeys[i] >> 24)]++;
        for (int k = 0, at = 0; k < count; k++)
        {
            var size = next[k];
            next[k] = at;
            at += size;
        }
        for (var i = 0; i < n; i++) order[next[kinds.IndexOf(sortKeys[i] >> 24)]++] = sortItems[i];
        return true;
    }

    /// <summary>
    /// A quick test before the exact one: the ray meets the canvas's plane nearer than the best hit so far,
    /// within reach of the canvas (its rect's corners, and half as far again for graphics that overhang it).
    /// </summary>
    static bool NearCanvas(Canvas canvas, in Ray ray, float nearest)
    {
        ref readonly var m = ref canvas.Owner.Transform.WorldMatrixRef;
        var centre = m.Translation;
        var up = new Vector3(m.M21, m.M22, m.M23);
        var denom = Vector3.Dot(up, ray.Direction);
        if (MathF.Abs(denom) < 1e-9f) return false;
        var t = Vector3.Dot(centre - ray.Origin, up) / denom;
        if (t < 0 || t >= nearest) return false;
        var sx = new Vector3(m.M11, m.M12, m.M13).Length() * canvas.WorldSize.X;
        var sz = new Vector3(m.M31, m.M32, m.M33).Length() * canvas.WorldSize.Y;
        return Vector3.DistanceSquared(ray.GetPoint(t), centre) <= WorldCanvasPlaces.Place.ReachOf(sx, sz);
    }

    bool ToCanvas(Canvas canvas, Vector2 screen, out Vector2 point)
    {
        if (canvas.Mode == CanvasMode.Screen)
        {
            point = canvas.FromScreen(screen);
            return true;
        }
        point = default;
        return world.MainCamera is { } cam && canvas.RayToCanvas(cam.ScreenPointToRay(screen), out point, out _);
    }

    static Graphic? HitNode(SceneObject node, Vector2 p)
    {
        if (!node.ActiveInHierarchy) return null;
        var rt = node.GetComponent<RectTransform>();
        var clipsChildren = node.GetComponent<ScrollView>() != null;
        if (!clipsChildren || rt == null || rt.Rect.Contains(p))
        {
            var children = node.ChildList;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var g = HitNode(children[i], p);
                if (g != null) return g;
            }
        }
        var own = node.GetComponent<Graphic>();
        if (own is { Enabled: true, CatchesTouches: true } && rt != null && rt.Rect.Contains(p)) return own;
        return null;
    }

    static Selectable? SelectableOf(Graphic g, Canvas canvas)
    {
        for (var o = g.Owner; o != null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (o == canvas.Owner) break;
        }
        return null;
    }
}
