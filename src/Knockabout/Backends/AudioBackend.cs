using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub until the backend is written: the window loop already calls these at their fixed points.
/// <summary>Plays the engine's sound sources through the sound device.</summary>
internal static class AudioBackend
{
    public static void Init(Runtime runtime, bool enabled) { }
    public static void Update(Runtime runtime) { }
    public static void Shutdown() { }
}
