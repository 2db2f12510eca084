using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub: the backend fills this in.
/// <summary>Called after the 3D pass, inside the window's drawing.</summary>
    public static void Draw(Runtime runtime) { }
    public static void Shutdown() { }
}
