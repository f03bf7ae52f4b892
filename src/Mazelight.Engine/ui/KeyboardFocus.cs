using System.Numerics;

namespace Mazelight.Engine;

/// <summary>
/// Keyboard work of the interface: the front <see cref="FocusScope"/> takes Tab / Shift+Tab, the arrows,
/// Enter, Space and Esc before any component sees them. The focus ring shows once a key moved the focus
/// and hides when the pointer presses. Nothing is allocated on a frame without keys.
/// </summary>
public sealed class KeyboardFocus
{
    const float SliderStep = 0.1f;

    readonly World world;
    readonly List<FocusScope> scopes = new();
    readonly List<Selectable> candidates = new();
    long shownCounter;

    internal KeyboardFocus(World world) => this.world = world;

    /// <summary>The control the keys act on; none until a key moves the focus.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The focus ring is drawn around <see cref="Focused"/>.</summary>
    public bool RingVisible => Focused != null;

    /// <summary>The front panel took this frame's keys, so nothing behind it may act on them.</summary>
    public bool KeysTaken { get; private set; }

    /// <summary>The panel in front, if any is shown.</summary>
    public FocusScope? Front
    {
        get
        {
            FocusScope? best = null;
            var bestOrder = int.MinValue;
            for (var i = 0; i < scopes.Count; i++)
            {
                var s = scopes[i];
                if (!s.IsActiveAndEnabled) continue;
                var order = s.Owner.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
                if (best == null || order > bestOrder || order == bestOrder && s.Shown > best.Shown)
                {
                    best = s;
                    bestOrder = order;
                }
            }
            return best;
        }
    }

    internal void Add(FocusScope scope)
    {
        scope.Shown = ++shownCounter;
        if (!scopes.Contains(scope)) scopes.Add(scope);
    }

    internal void Remove(FocusScope scope) => scopes.Remove(scope);

    /// <summary>Moves the focus to a control (tests, and a panel that wants its first button focused).</summary>
    public void SetFocus(Selectable? control) => Focused = control;

    internal void Process()
    {
        KeysTaken = false;
        var input = world.Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) Focused = null;
        var front = Front;
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.Interactable || front == null || ScopeOf(Focused) != front))
            Focused = null;
        // A text field being typed in keeps its keys.
        if (front == null || world.Interface.FocusedField != null) return;

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.Tab)) Cycle(front, shift ? -1 : 1);
        else if (input.GetKeyDown(Key.Up)) Move(front, new Vector2(0, 1));
        else if (input.GetKeyDown(Key.Down)) Move(front, new Vector2(0, -1));
        else if (input.GetKeyDown(Key.Left)) Sideways(front, -1);
        else if (input.GetKeyDown(Key.Right)) Sideways(front, 1);
        else if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) && !alt) Press(front);
        else if (input.GetKeyDown(Key.Escape)) front.Close?.Invoke();
        else return;
        KeysTaken = true;
    }

    void Press(FocusScope front)
    {
        switch (Focused)
        {
            case Button b:
                b.Click();
                return;
            case Toggle t:
                t.IsOn = !t.IsOn;
                return;
        }
        if (front.DefaultButton is { IsActiveAndEnabled: true, Interactable: true } d) d.Click();
        else if (front.OtherDefaultButton is { IsActiveAndEnabled: true, Interactable: true } other) other.Click();
    }

    void Sideways(FocusScope front, int direction)
    {
        if (Focused is Slider slider)
        {
            slider.Value += direction * SliderStep;
            return;
        }
        Move(front, new Vector2(direction, 0));
    }

    void Cycle(FocusScope front, int step)
    {
        Collect(front);
        if (candidates.Count == 0) return;
        candidates.Sort(ReadingOrder);
        var at = Focused != null ? candidates.IndexOf(Focused) : -1;
        var next = at < 0 ? (step > 0 ? 0 : candidates.Count - 1) : (at + step + candidates.Count) % candidates.Count;
        Focused = candidates[next];
    }

    // The nearest control whose centre lies that way, weighing sideways distance more than distance along.
    void Move(FocusScope front, Vector2 direction)
    {
        Collect(front);
        if (candidates.Count == 0) return;
        if (Focused == null)
        {
            candidates.Sort(ReadingOrder);
            Focused = candidates[0];
            return;
        }
        var from = Centre(Focused);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Focused) continue;
            var d = Centre(c) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null) Focused = best;
    }

    void Collect(FocusScope scope)
    {
        candidates.Clear();
        Walk(scope, scope.Owner);
    }

    void Walk(FocusScope scope, SceneObject node)
    {
        if (!node.ActiveInHierarchy) return;
        if (node != scope.Owner && node.GetComponent<FocusScope>() is { } inner && inner != scope) return;
        var s = node.GetComponent<Selectable>();
        if (s is { Enabled: true, Interactable: true } and (Button or Slider or Toggle)) candidates.Add(s);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(scope, children[i]);
    }

    static FocusScope? ScopeOf(Component c) => c.Owner.GetComponentInParent<FocusScope>();

    static Vector2 Centre(Component c) => c.Owner.GetComponent<RectTransform>()?.Rect.Center ?? Vector2.Zero;

    // Rows from the top, then left to right; a row is about one button high.
    static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        if (MathF.Abs(pa.Y - pb.Y) > 20f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }
}
