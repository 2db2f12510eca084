using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub until the backend is written: the window loop already calls these at their fixed points.
/// <summary>Feeds keys, wheel and gamepad into the engine's input state.</summary>
internal static class InputBackend
{
    public static void Init(Runtime runtime) { }
    public static void Poll(Runtime runtime) { }
}
