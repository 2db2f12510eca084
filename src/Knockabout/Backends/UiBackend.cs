using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub until the backend is written: the window loop already calls these at their fixed points.
/// <summary>Draws the UI canvases over the 3D view and feeds the pointer to them.</summary>
internal static class UiBackend
{
    public static void Init(Runtime runtime) { }
    /// <summary>Called before the frame's updates with the window's pointer and keys.</summary>
    public static void PollInput(Runtime runtime) { }
    /// <summary>Called after the 3D pass, inside the window's drawing.</summary>
    public static void Draw(Runtime runtime) { }
    public static void Shutdown() { }
}
