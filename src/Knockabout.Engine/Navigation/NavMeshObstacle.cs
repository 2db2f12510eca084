using Knockabout.Engine.Core;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Marks an object (and its children) as something the navigation mesh goes around: its cube
/// renderers, static or not, cut the ground beneath and are never walked on. An object without a
/// cube renderer cuts the unit cube of its own placement (position, rotation, scale).
/// </summary>
public sealed class NavMeshObstacle : Component
{
}
