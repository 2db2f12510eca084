namespace Knockabout.Engine.Input;

/// <summary>Keyboard keys the game reads. Shift and Ctrl stand for either side of the keyboard.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Shift, Ctrl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>Buttons of a gamepad, named by their place on a common controller (A is the lower face button).</summary>
public enum PadButton
{
    A, B, X, Y,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftBumper, RightBumper,
}

/// <summary>The two sticks of a gamepad.</summary>
public enum Stick { Left, Right }
