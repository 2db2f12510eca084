using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Backends;

// Stub until the backend is written: the window loop already calls these at their fixed points.
/// <summary>Draws the stand-in video card of the local advertising service over everything else, and takes its clicks.</summary>
internal static class AdOverlayBackend
{
    /// <summary>True while a card is showing (the loop then keeps other UI from taking the pointer).</summary>
    public static bool IsShowing(Runtime runtime) => false;
    public static void Draw(Runtime runtime) { }
}
