using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

using Knockabout.Game.Data;

namespace Knockabout.Game.Match;

/// <summary>A spawn point: its trigger volume tells whether a fighter is standing in it.</summary>
public sealed class Spawner : Behaviour
{
    /// <summary>A fighter stands in the volume.</summary>
    [NotCopied] public bool unavailable;

    protected override void OnCreate()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Visible = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsFighter(other)) unavailable = true;
    }

    // One fighter leaving frees the point even if another is still inside; the next step's stay report
    // marks it again.
    protected override void OnTriggerEnd(Collider other)
    {
        if (IsFighter(other)) unavailable = false;
    }

    // Only a fighter's root collider carries the tag; its limbs swinging in and out of the volume must
    // not free the point while the fighter still stands in it.
    private static bool IsFighter(Collider other) => other.GameObject.CompareTag(Tags.Player);
}
