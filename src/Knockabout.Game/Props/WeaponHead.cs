using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>
/// The far end of a held weapon, in the weapon's own space: where an attack pulls the weapon along, so
/// that the head leads the swing instead of trailing behind the fist.
/// </summary>
public sealed class WeaponHead : Component
{
    /// <summary>The weapon's far end, in its root's local space.</summary>
    public Vector3 tip;
}
