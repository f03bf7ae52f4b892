using System.Numerics;

namespace Mazelight.Engine;

public enum SelectState { Normal, Hover, Pressed, Disabled }

/// <summary>A control that the pointer can press. Its target graphic shows hover, pressed and disabled states.</summary>
public abstract class Selectable : Component
{
    bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyTint(); }
    }

    public Graphic? TargetGraphic { get; set; }
    public SelectState State { get; private set; }

    public Color HoverTint { get; set; } = new(255, 244, 214);
    public Color PressedTint { get; set; } = new(170, 160, 145);
    public Color DisabledTint { get; set; } = new(255, 255, 255, 102);

    /// <summary>Hover lifts the colours toward white: a tint alone hardly shows on the game's dark buttons.</summary>
    public float HoverLight { get; set; } = 0.2f;

    protected internal override void Awake()
    {
        TargetGraphic ??= Owner.GetComponent<Graphic>();
        ApplyTint();
    }

    internal void SetState(SelectState s)
    {
        if (!interactable) s = SelectState.Disabled;
        if (State == s) return;
        State = s;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (!interactable) State = SelectState.Disabled;
        else if (State == SelectState.Disabled) State = SelectState.Normal;
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = State switch
        {
            SelectState.Hover => HoverTint,
            SelectState.Pressed => PressedTint,
            SelectState.Disabled => DisabledTint,
            _ => Color.White,
        };
        TargetGraphic.StateLight = State == SelectState.Hover ? HoverLight : 0f;
        TargetGraphic.StatePressed = State == SelectState.Pressed;
    }

    internal virtual void PointerDown(Vector2 canvasPoint, Rect rect) { }
    internal virtual void PointerDrag(Vector2 canvasPoint, Rect rect) { }
    internal virtual void PointerUp(Vector2 canvasPoint, Rect rect, bool inside) { }
}

/// <summary>Runs its actions when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    // Nearly every button has one action: a list only for the rest (a board makes 10,000 buttons). The first
    // may be one shared action with the object it acts on, so a board's buttons need no delegate each.
    Action? first;
    Delegate? firstOn;
    object? firstTarget;
    Action<Delegate, object>? firstCall;
    List<Action>? more;

    static class Calls<T> where T : class
    {
        public static readonly Action<Delegate, object> Run = static (action, target) => ((Action<T>)action)((T)target);
    }

    public void AddListener(Action a)
    {
        if (first == null && firstOn == null && (more == null || more.Count == 0)) first = a;
        else (more ??= new List<Action>()).Add(a);
    }

    /// <summary>
    /// Adds an action on <paramref name="target"/>: a static action shared by many buttons, each with its
    /// own target, costs no delegate per button.
    /// </summary>
    public void AddListener<T>(T target, Action<T> action) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (first == null && firstOn == null && (more == null || more.Count == 0))
        {
            firstOn = action;
            firstTarget = target;
            firstCall = Calls<T>.Run;
        }
        else (more ??= new List<Action>()).Add(Bind(target, action));
    }

    // Apart, so the closure is made only here: in the method above it would be made on every call.
    static Action Bind<T>(T target, Action<T> action) => () => action(target);

    public void RemoveAllListeners()
    {
        first = null;
        firstOn = null;
        firstTarget = null;
        firstCall = null;
        more?.Clear();
    }

    /// <summary>Presses the button as the player would (used by keys and tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // The actions as they are now: one may add or remove listeners.
        var one = first;
        var on = firstOn;
        var target = firstTarget;
        var call = firstCall;
        var rest = more is { Count: > 0 } ? more.ToArray() : null;
        one?.Invoke();
        if (on != null) call!(on, target!);
        if (rest != null)
            foreach (var a in rest) a();
    }

    internal override void PointerUp(Vector2 canvasPoint, Rect rect, bool inside)
    {
        if (inside) Click();
    }
}

/// <summary>A horizontal slider from 0 to 1, with an optional fill and handle it keeps in place.</summary>
public sealed class Slider : Selectable
{
    float value;
    readonly List<Action<float>> actions = new();

    public RectTransform? Fill { get; set; }
    public RectTransform? Handle { get; set; }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Sets the value without calling the actions.</summary>
    public void SetWithoutNotify(float v) => Set(v, false);

    public void AddListener(Action<float> a) => actions.Add(a);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        var changed = MathF.Abs(v - value) > 1e-6f;
        value = v;
        if (Fill != null) Fill.AnchorMax = new Vector2(v, Fill.AnchorMax.Y);
        if (Handle != null) Handle.AnchorMin = Handle.AnchorMax = new Vector2(v, Handle.AnchorMin.Y);
        if (changed && notify)
            foreach (var a in actions.ToArray()) a(v);
    }

    internal override void PointerDown(Vector2 p, Rect rect) => PointerDrag(p, rect);

    internal override void PointerDrag(Vector2 p, Rect rect)
    {
        if (rect.Width > 0) Value = (p.X - rect.X) / rect.Width;
    }
}

/// <summary>An on/off check box; its check mark is shown while on.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    readonly List<Action<bool>> actions = new();

    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Checkmark?.SetActive(value);
            foreach (var a in actions.ToArray()) a(value);
        }
    }

    public void SetWithoutNotify(bool v)
    {
        isOn = v;
        Checkmark?.SetActive(v);
    }

    public void AddListener(Action<bool> a) => actions.Add(a);

    internal override void PointerUp(Vector2 p, Rect rect, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }
}

/// <summary>A one-line text entry. Pressed, it takes the keyboard until Enter or a press elsewhere.</summary>
public sealed class InputField : Selectable
{
    readonly List<Action<string>> endEdit = new();

    public string Value { get; set; } = "";
    public int CharacterLimit { get; set; } = 32;

    /// <summary>Shows <see cref="Value"/>, or the placeholder while empty.</summary>
    public Text? TextView { get; set; }
    public Text? Placeholder { get; set; }
    public bool IsFocused { get; internal set; }
    public bool Masked { get; set; }

    public void AddEndEditListener(Action<string> a) => endEdit.Add(a);

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        foreach (var a in endEdit.ToArray()) a(Value);
    }

    protected internal override void LateUpdate()
    {
        if (TextView != null)
        {
            var shown = Masked ? new string('•', Value.Length) : Value;
            TextView.Value = IsFocused && (World.Clock.UnscaledTime % 1.0) < 0.5 ? shown + "|" : shown;
        }
        Placeholder?.Owner.SetActive(Value.Length == 0 && !IsFocused);
    }

    internal void Type(InputState input)
    {
        if (input.GetKeyDown(Key.Backspace) && Value.Length > 0) Value = Value[..^1];
        if (input.HasTypedText)
            foreach (var ch in input.TypedText)
                if (!char.IsControl(ch) && Value.Length < CharacterLimit) Value += ch;
        if (input.GetKeyDown(Key.Enter)) EndEdit();
    }

    internal override void PointerUp(Vector2 p, Rect rect, bool inside)
    {
        if (inside) IsFocused = true;
    }
}

/// <summary>
/// A clipped view over taller content. <see cref="VerticalPosition"/> is 1 at the top and 0 at the bottom;
/// the wheel and a drag scroll it.
/// </summary>
public sealed class ScrollView : Selectable
{
    float position = 1f;
    float dragStartY;
    float dragStartPosition;

    public RectTransform? Content { get; set; }

    /// <summary>Scroll speed of one wheel notch, in reference units.</summary>
    public float WheelStep { get; set; } = 60f;

    public float VerticalPosition
    {
        get => position;
        set
        {
            position = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    float Overflow()
    {
        var view = Owner.GetComponent<RectTransform>();
        if (view == null || Content == null) return 0;
        return MathF.Max(0, Content.Rect.Height - view.Rect.Height);
    }

    void Apply()
    {
        if (Content == null) return;
        // Content hangs from the top of the view; scrolling down lifts it.
        var rt = Owner.GetComponent<RectTransform>();
        if (rt != null) rt.ContentOffset = (1f - position) * Overflow();
    }

    internal void Scroll(float wheel)
    {
        var overflow = Overflow();
        if (overflow <= 0) return;
        VerticalPosition += wheel * WheelStep / overflow;
    }

    internal override void PointerDown(Vector2 p, Rect rect)
    {
        dragStartY = p.Y;
        dragStartPosition = position;
    }

    internal override void PointerDrag(Vector2 p, Rect rect)
    {
        var overflow = Overflow();
        if (overflow > 0) VerticalPosition = dragStartPosition - (p.Y - dragStartY) / overflow;
    }
}
