using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// An ordinary jointed part: goes limp (rotation spring 0) while its fighter is knocked out or dead and
/// stiffens again once the fighter is awake and not bending to pick something up.
/// </summary>
public sealed class RagdollPart : Behaviour
{
    /// <summary>The fighter whose root holds this part; none on the menu fighter.</summary>
    [NotCopied] public RagdollPlayer? rp;
    [NotCopied] public float defSlerpDriveSpring;
    /// <summary>True while the part is limp.</summary>
    [NotCopied] public bool isEnabled;

    private SixAxisJoint? _joint;

    /// <summary>The joint's current rotation drive (spring, damper, maximum force).</summary>
    public JointDrive j => _joint ? _joint!.RotationDrive : default;

    protected override void Start()
    {
        // The menu fighter's root carries no fighter record, so its parts stay as the scene set them.
        rp = Transform.Root.GameObject.GetComponent<RagdollPlayer>();
        _joint = GetComponent<SixAxisJoint>();
        defSlerpDriveSpring = j.PositionSpring;
    }

    protected override void Update()
    {
        if (rp is null || !rp || !_joint) return;
        if (!isEnabled)
        {
            if (rp.isSleeping || rp.isDead)
            {
                isEnabled = true;
                _joint!.RotationDrive = _joint.RotationDrive with { PositionSpring = 0f };
            }
            return;
        }
        if (rp.isPicking || rp.isSleeping || rp.isDead) return;
        isEnabled = false;
        _joint!.RotationDrive = _joint.RotationDrive with { PositionSpring = defSlerpDriveSpring };
    }
}
