using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub: the backend fills this in.
/// <summary>Draws the UI canvases over the 3D view and feeds the pointer to them.</summary>
internal static class UiBackend
{
    public static void Init(Runtime runtime) { }
