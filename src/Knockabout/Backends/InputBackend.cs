/*
 * Poll copies raylib's device state into the runtime's InputState, in the order keys, mouse,
 * gamepad. Keys and mouse buttons are each written twice: recorded presses first, then the state
 * held now. Swapping the two would leave a quick tap marked as down after its release. Init must
 * run after the window is open, since the mouse callback attaches to it.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;
using MouseButton = Knockabout.Engine.Input.MouseButton;

namespace Knockabout.Desktop.Backends;

/// <summary>
/// Feeds keys, mouse, wheel and the first connected gamepad into the engine's input state. The window
/// loop calls <see cref="Poll"/> once per frame, after raylib has gathered the frame's events and before
/// the frame's updates.
/// </summary>
internal static class InputBackend
{
    /// <summary>
    /// One row per engine key with one or two raylib keys that trigger it; Null in the last place
    /// means there is no second.
    /// </summary>
    private static readonly (Key key, KeyboardKey a, KeyboardKey b)[] s_keys = BuildKeyTable();

    /// <summary>
    /// Face buttons are matched by position: A is the bottom one, B the right, X the left and Y the
    /// top.
    /// </summary>
    private static readonly (PadButton pad, GamepadButton rl)[] s_pad =
    {
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
    };

    public static void Init(Runtime runtime)
    {
        InputState.Of(runtime);
        // The result can be ignored: without the callback no presses are recorded, and Poll relies
        // on the button state alone.
        MouseEvents.Install();
    }

    public static void Poll(Runtime runtime)
    {
        var input = InputState.Of(runtime);

        // Presses first, as they came (raylib queues key presses even when the key is up again), then
        // the state now: a key pressed and released within the frame still reads as pressed.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (key, a, b) in s_keys)
                if ((int)a == code || (b != KeyboardKey.Null && (int)b == code)) input.SetKey(key, true);
        // Either physical key holds the engine key down, so letting go of left Shift while right
        // Shift is held does not release Shift.
        foreach (var (key, a, b) in s_keys)
            input.SetKey(key, Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)));

        // Taking a press clears its flag, so it is reported once. A click that is over within the
        // frame arrives as true here and false just below.
        if (MouseEvents.TakePressForInput(0)) input.SetMouseButton(MouseButton.Left, true);
        if (MouseEvents.TakePressForInput(1)) input.SetMouseButton(MouseButton.Right, true);
        if (MouseEvents.TakePressForInput(2)) input.SetMouseButton(MouseButton.Middle, true);
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        input.SetMousePosition(Raylib.GetMousePosition());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel * InputState.WheelNotch);

        // A scripted pad keeps the values it was given; keyboard and mouse have already been read
        // by this point.
        if (input.PadScripted) return;
        int pad = FirstGamepad();
        // No pad gives -1, which is reported as disconnected before the poll ends, as there is no
        // device to read.
        input.SetPadConnected(pad >= 0);
        if (pad < 0) return;
        // raylib's stick y grows downward; the engine's grows upward.
        input.SetStick(Stick.Left, new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        // Pushed fully up, the stick reads -1 in raylib and is passed on as 1.
        input.SetStick(Stick.Right, new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)));
        foreach (var (b, rl) in s_pad) input.SetPadButton(b, Raylib.IsGamepadButtonDown(pad, rl));
    }

    /// <summary>
    /// The lowest connected slot of 0 to 3 wins. It is looked up anew on each poll, so the pad in
    /// use can change between frames.
    /// </summary>
    private static int FirstGamepad()
    {
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    private static (Key, KeyboardKey, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey, KeyboardKey)>();
        // The offset carries over because both enums list the letters in the same unbroken order:
        // Key.C is A + 2 on either side. The digit and function key loops rest on the same rule.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A), KeyboardKey.Null));
        // These are the digits of the top row; the keypad's digits have no entry.
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0), KeyboardKey.Null));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1), KeyboardKey.Null));
        list.Add((Key.Up, KeyboardKey.Up, KeyboardKey.Null));
        list.Add((Key.Down, KeyboardKey.Down, KeyboardKey.Null));
        list.Add((Key.Left, KeyboardKey.Left, KeyboardKey.Null));
        list.Add((Key.Right, KeyboardKey.Right, KeyboardKey.Null));
        list.Add((Key.Space, KeyboardKey.Space, KeyboardKey.Null));
        // Enter, Shift and Ctrl exist twice on the keyboard, so these rows fill the second place.
        list.Add((Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Escape, KeyboardKey.Escape, KeyboardKey.Null));
        list.Add((Key.Tab, KeyboardKey.Tab, KeyboardKey.Null));
        list.Add((Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null));
        list.Add((Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift));
        list.Add((Key.Ctrl, KeyboardKey.LeftControl, KeyboardKey.RightControl));
        // Poll reports just the keys listed here, so a new engine key needs a row to be seen.
        return list.ToArray();
    }
}
