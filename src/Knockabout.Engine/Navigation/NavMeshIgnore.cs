using Knockabout.Engine.Core;

namespace Knockabout.Engine.Navigation;

/// <summary>Leaves an object (and its children) out of the navigation mesh build: decoration, triggers drawn as boxes.</summary>
public sealed class NavMeshIgnore : Component
{
}
