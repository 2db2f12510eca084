using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A leg: follows the fighter's animated leg controller while walking and in the air, stands straight
/// while idle and hangs limp while the fighter is down, dead, bending or frozen.
/// </summary>
public sealed class RagdollLeg : Behaviour
{
    public const string Walk = "walk", Idle = "idle", OffGround = "offground", Limp = "";

    [NotCopied] public GameObject? legController;
    [NotCopied] public Animator? legAnim;
    /// <summary>The controller's turn about its z axis, degrees in (-180, 180].</summary>
    [NotCopied] public float forces;
    /// <summary>Flips the sign of the swing taken from the controller (one side of the body).</summary>
    public bool invert;
    [NotCopied] public RagdollPlayer? rp;
    [NotCopied] public float defSlerpDriveSpring;
    /// <summary>"walk", "idle", "offground", "" (limp) or none before the first step.</summary>
    [NotCopied] public string? status;
    [NotCopied] public SixAxisJoint? cj;

    private bool _menu;

    protected override void Start()
    {
        cj = GetComponent<SixAxisJoint>();
        _menu = FighterLookup.InMainMenu(GameObject);
        if (!_menu)
        {
            rp = Transform.Root.GameObject.GetComponent<RagdollPlayer>();
            legController = rp ? rp!.legController : null;
            legAnim = legController ? legController!.GetComponent<Animator>() : null;
        }
        defSlerpDriveSpring = 3000f;
    }

    protected override void PhysicsUpdate()
    {
        if (_menu || rp is null || !rp || !cj) return;
        var joint = cj!;
        if (rp.isDead || rp.isSleeping || rp.isPicking || rp.isFrozen)
        {
            if (status != Limp)
            {
                status = Limp;
                joint.TargetRotation = Quaternion.Identity;
                joint.RotationDrive = joint.RotationDrive with { PositionSpring = 0f };
            }
            return;
        }

        float dt = Time.Delta;
        if (legAnim) legAnim!.SetFloat(RagdollPlayer.LegParameter, MathUtil.Lerp(legAnim.GetFloat(RagdollPlayer.LegParameter), rp.velocity, dt * 10f));

        if (rp.isGrounded)
        {
            if (rp.velocity >= 0.25f)
            {
                if (status != Walk)
                {
                    status = Walk;
                    joint.RotationDrive = joint.RotationDrive with { PositionSpring = defSlerpDriveSpring };
                }
                ReadController();
                var t = joint.TargetRotation;
                joint.TargetRotation = new Quaternion(t.X, t.Y, (invert ? forces / -20f : forces / 20f) * 0.85f, t.W);
            }
            else if (status != Idle)
            {
                status = Idle;
                joint.TargetRotation = Quaternion.Identity;
                joint.RotationDrive = joint.RotationDrive with { PositionSpring = 500f };
            }
            return;
        }

        if (status != OffGround)
        {
            status = OffGround;
            joint.RotationDrive = joint.RotationDrive with { PositionSpring = 200f };
        }
        ReadController();
        var a = joint.TargetRotation;
        joint.TargetRotation = new Quaternion(a.X, a.Y, invert ? forces / -20f : forces / 20f, a.W);
    }

    private void ReadController()
    {
        if (!legController) return;
        float z = Euler.Wrap(legController!.Transform.LocalEulerAngles.Z);
        forces = z > 180f ? z - 360f : z;
    }
}
