/*
 * Forwards static input queries to the current runtime's InputState, looked up anew on each call,
 * so results follow whichever loop is current.
 */
using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Input;

/// <summary>Short access to the input state of the loop running on this thread.</summary>
public static class Controls
{
    /// <summary>
    /// If the runtime has none yet, this read registers one, which reports nothing held until the
    /// next frame starts.
    /// </summary>
    public static InputState State => InputState.Of(Runtime.Current);

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    /// <summary>
    /// Window pixels from the top-left, fixed within a frame.
    /// </summary>
    public static Vector2 MousePosition => State.MousePosition;
}
