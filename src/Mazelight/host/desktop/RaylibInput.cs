/*
 * Copies raylib's polled mouse and keyboard state into an InputState, translating raylib's buttons
 * and keys to the engine's own. Buttons and keys are passed as levels, down or up, while wheel
 * movement and typed text are passed as events.
 */
using Mazelight.Engine;
using Raylib_cs;
using EngineMouse = Mazelight.Engine.MouseButton;
using RMouse = Raylib_cs.MouseButton;

namespace Mazelight.Host.Desktop;

/// <summary>Reads the window's mouse and keyboard into the world's input state once per frame.</summary>
internal static class RaylibInput
{
    static readonly (KeyboardKey raylib, Key key)[] Keys =
    {
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F11, Key.F11), (KeyboardKey.LeftAlt, Key.LeftAlt),
        (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
    };

    /// <summary>
    /// Needs an open window, and one call per polled frame: a second call would hand the same wheel
    /// movement to AddWheel again, while the typed characters would already be gone.
    /// </summary>
    public static void Read(InputState input)
    {
        input.SetMousePosition(Raylib.GetMousePosition());
        input.SetMouseButton(EngineMouse.Left, Raylib.IsMouseButtonDown(RMouse.Left));
        input.SetMouseButton(EngineMouse.Right, Raylib.IsMouseButtonDown(RMouse.Right));
        input.SetMouseButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(RMouse.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        foreach (var (raylib, key) in Keys)
        {
            var down = Raylib.IsKeyDown(raylib);
            // A press and release inside one frame still counts as a press.
            if (!down && Raylib.IsKeyPressed(raylib)) input.SetKey(key, true);
            // After a tap within one frame, down is false but IsKeyPressed is true, so the key
            // reads as held now and is released on the next frame's call.
            input.SetKey(key, down || Raylib.IsKeyPressed(raylib));
        }
        // GetCharPressed takes one code point off raylib's queue and returns 0 once it is empty,
        // so several characters typed in a frame arrive in order. Code points above U+FFFF become
        // two-char strings.
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            input.Type(char.ConvertFromUtf32(ch));
    }
}
