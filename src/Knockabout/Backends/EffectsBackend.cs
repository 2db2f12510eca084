using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub until the backend is written: the window loop already calls these at their fixed points.
/// <summary>Draws particles and trails inside the 3D pass.</summary>
internal static class EffectsBackend
{
    public static void Draw3D(Runtime runtime, Engine.Rendering.Camera camera) { }
}
