/*
 * Gathers mouse, wheel, keys, touches and typed text into one snapshot of the frame. The setters
 * store the held state and, where a button changes or a key goes down, a mark for that change;
 * components read both through the Get methods. EndFrame has to come after the frame's readers: it
 * wipes the marks, deltas and text but keeps held buttons, held keys and touches.
 */
using System.Numerics;

namespace Mazelight.Engine;

public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, Backspace, Delete, Tab, F11, LeftAlt, RightAlt,
    Home, End, LeftShift, RightShift
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One finger on a touch screen.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// What the player did this frame, written by the host before the frame and read by components.
/// Screen coordinates are pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Indexed by the MouseButton value, so a new button needs all three arrays longer.
    /// </summary>
    readonly bool[] buttons = new bool[3];
    readonly bool[] buttonsDown = new bool[3];
    readonly bool[] buttonsUp = new bool[3];
    readonly HashSet<Key> keys = new();
    readonly HashSet<Key> keysDown = new();
    readonly List<Touch> touches = new();
    readonly System.Text.StringBuilder typed = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public bool TouchSupported { get; set; }
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    public bool GetMouseButton(MouseButton b) => buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => buttonsDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => buttonsUp[(int)b];
    public bool GetKey(Key k) => keys.Contains(k);
    public bool GetKeyDown(Key k) => keysDown.Contains(k);

    // ---- written by hosts and tests ----

    public void SetMousePosition(Vector2 p)
    {
        // Adds up, so moves from 0 to 10 and 10 to 15 in one frame give 15; the old position must
        // be read before it is replaced.
        MouseDelta += p - MousePosition;
        MousePosition = p;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        var i = (int)b;
        if (down && !buttons[i]) buttonsDown[i] = true;
        if (!down && buttons[i]) buttonsUp[i] = true;
        buttons[i] = down;
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    public void SetKey(Key k, bool down)
    {
        // Add returns false for a key already held, so repeats raise no second down mark; a
        // release in the same frame leaves the mark standing.
        if (down && keys.Add(k)) keysDown.Add(k);
        if (!down) keys.Remove(k);
    }

    public void Type(string text) => typed.Append(text);

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Presses and releases the left button at a point within one frame, as a quick tap.</summary>
    public void Tap(Vector2 p)
    {
        SetMousePosition(p);
        SetMouseButton(MouseButton.Left, true);
        // The release waits for EndFrame, so this frame sees the button down and held.
        pendingRelease = true;
    }

    bool pendingRelease;

    internal void EndFrame()
    {
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        keysDown.Clear();
        WheelDelta = 0;
        MouseDelta = Vector2.Zero;
        typed.Clear();
        // Must follow the clearing above: the up mark set here has to last through the next frame,
        // where the tap's release is seen.
        if (pendingRelease)
        {
            pendingRelease = false;
            SetMouseButton(MouseButton.Left, false);
        }
    }
}
