using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;

namespace Knockabout.Game.Props;

/// <summary>
/// Sets a placed prop down on what lies under it when it appears: the root moves so that this object
/// stands <see cref="height"/> above the first solid surface below (a prop released at a fighter's waist,
/// or by a crate, stands on the floor, not on a fighter). Nothing within <see cref="reach"/> below: it stays where it is.
/// </summary>
public sealed class PlaceOnGround : Behaviour
{
    /// <summary>Height of this object above the surface.</summary>
    public float height;
    /// <summary>How far down to look, from a little above the object.</summary>
    public float reach = 12f;

    private const float LookFromAbove = 0.5f;

    protected override void Start()
    {
        var world = GameObject.Scene?.FindSystem<PhysicsWorld>();
        if (world == null) return;
        var root = Transform.Root;
        var from = Transform.Position + new Vector3(0, LookFromAbove, 0);
        // Past anything of the prop's own, and past fighters, on the way down.
        for (int tries = 0; tries < 6; tries++)
        {
            if (!world.Raycast(from, -Vector3.UnitY, out var hit, reach)) return;
            var t = hit.Collider.Transform;
            if (t.IsChildOf(root) || t.Root.GameObject.CompareTag(Tags.Player))
            {
                from = hit.Point - new Vector3(0, 0.01f, 0);
                continue;
            }
            root.Position += new Vector3(0, hit.Point.Y + height - Transform.Position.Y, 0);
            return;
        }
    }
}
