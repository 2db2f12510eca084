using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub: the backend fills this in.
/// <summary>Called before the frame's updates with the window's pointer and keys.</summary>
    public static void PollInput(Runtime runtime) { }
