/*
 * Checks fixed and six-axis joints: the load they carry, when they break, and how their drives,
 * targets and limits move a body. Welded builds the shared scene for the break tests and returns
 * the kit, the weight, the joint and the Recorder whose Breaks list holds the reported forces. The
 * drive tests build their own scenes, let them settle, change a target or drive between steps and
 * compare the pose with a value worked out from spring, load and limit. AddForce and AddTorque act
 * for one step, so a lasting load is given again before each step.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public sealed class JointTests
{
    // A 1 kg weight welded to the world (or to a 10 kg anchor body) at its own pivot.
    private static (PhysicsKit kit, RigidBody weight, FixedJoint joint, Recorder rec) Welded(float breakForce, bool toBody = false)
    {
        RigidBody weight = null!;
        FixedJoint joint = null!;
        Recorder rec = null!;
        var kit = new PhysicsKit(_ =>
        {
            // Left null, the anchor makes the joint weld the weight to the world.
            RigidBody? anchor = null;
            if (toBody)
            {
                anchor = PhysicsKit.Box("anchor", new Vector3(0, 5, 0), Vector3.One, mass: 10f);
                // Nothing holds the anchor up, so with gravity on it would fall along with the
                // weight and the joint would carry next to no load.
                anchor.UseGravity = false;
            }
            weight = PhysicsKit.Ball("weight", new Vector3(0, 4, 0), radius: 0.2f);
            joint = weight.GameObject.AddComponent(new FixedJoint { ConnectedBody = anchor, BreakForce = breakForce, BreakTorque = breakForce });
            rec = weight.GameObject.AddComponent(new Recorder());
        });
        return (kit, weight, joint, rec);
    }

    [Fact]
    public void A_fixed_joint_holds_its_load_and_breaks_once_under_a_heavy_pull()
    {
        var (kit, weight, joint, rec) = Welded(4500f);
        kit.Steps(50);
        Assert.Empty(rec.Breaks);
        Assert.Equal(4f, weight.Position.Y, 2);
        Assert.InRange(joint.CurrentForce, 9f, 11f);   // it carries the weight's 9.81 N

        // 3000 N plus the weight stays under the limit of 4500 N, so this pull must be borne.
        weight.AddForce(new Vector3(0, -3000f, 0));
        kit.Steps(1);
        Assert.Empty(rec.Breaks);
        // The joint breaks part way through the five pulls. The rest act on a free weight and must
        // not add a second report.
        for (int i = 0; i < 5; i++) { weight.AddForce(new Vector3(0, -20000f, 0)); kit.Steps(1); }
        Assert.Single(rec.Breaks);
        Assert.True(rec.Breaks[0] > 4500f, $"reported break force {rec.Breaks[0]}");
        Assert.True(joint.IsDestroyed, "the broken joint is removed");
        // The joint must also be gone from its object's components, not merely marked as
        // destroyed.
        Assert.Null(weight.GetComponent<FixedJoint>());
        kit.Steps(10);
        Assert.True(weight.Position.Y < 3f, "the weight is still held after the joint broke");
        Assert.Single(rec.Breaks);
    }

    [Fact]
    public void A_one_step_spike_past_the_break_force_does_not_break_a_joint_but_two_steps_do()
    {
        var (kit, weight, joint, rec) = Welded(4500f);
        kit.Steps(20);
        weight.AddForce(new Vector3(0, -20000f, 0));
        kit.Steps(1);
        // Shows that the spike really passed the limit, since otherwise the missing break would
        // prove nothing.
        Assert.True(joint.CurrentForce > 4500f, $"the spike carried only {joint.CurrentForce}");
        kit.Steps(3);
        Assert.Empty(rec.Breaks);
        weight.AddForce(new Vector3(0, -20000f, 0));
        kit.Steps(1);
        // The force is given again so that the load is past the limit in two steps running, which
        // is what breaks the joint.
        weight.AddForce(new Vector3(0, -20000f, 0));
        kit.Steps(1);
        Assert.Single(rec.Breaks);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1e-6f, true)]
    public void A_break_force_of_zero_breaks_at_the_next_step(float breakForce, bool toBody)
    {
        // Built unbreakable, so the joint is sure to live through the first five steps and the
        // break can only come from the value set afterwards.
        var (kit, _, joint, rec) = Welded(float.PositiveInfinity, toBody);
        kit.Steps(5);
        joint.BreakForce = breakForce;
        Assert.Empty(rec.Breaks);
        // One step is enough here, unlike the single spike past 4500 N that a joint survives. The
        // weight alone already loads the joint beyond 0 or 1e-6 N.
        kit.Steps(1);
        Assert.Single(rec.Breaks);
        kit.Steps(3);
        Assert.Single(rec.Breaks);
        Assert.True(joint.IsDestroyed);
    }

    [Fact]
    public void An_infinite_break_force_never_breaks()
    {
        var (kit, weight, _, rec) = Welded(float.PositiveInfinity, toBody: true);
        for (int i = 0; i < 20; i++) { weight.AddForce(new Vector3(0, -1e6f, 0)); kit.Steps(1); }
        Assert.Empty(rec.Breaks);
        Assert.NotNull(weight.GetComponent<FixedJoint>());
    }

    [Theory]
    // spring, damper, and the peak deflection as a multiple of the settled one under a constant torque:
    // undamped a spring overshoots to twice its rest angle, lightly damped less, critically damped not at all
    [InlineData(100f, 0f, 1.8f, 2.1f)]
    [InlineData(100f, 5f, 1.2f, 1.6f)]
    [InlineData(100f, 20f, 0.99f, 1.02f)]
    [InlineData(1000f, 20f, 1.1f, 1.4f)]
    public void A_rotation_drive_acts_as_its_spring_and_damper(float spring, float damper, float minPeak, float maxPeak)
    {
        RigidBody ball = null!;
        var kit = new PhysicsKit(_ =>
        {
            // Radius 0.5 and 10 kg: inertia 1, so the critical damper of a 100 spring is 20.
            ball = PhysicsKit.Ball("ball", new Vector3(0, 3, 0), radius: 0.5f, mass: 10f, gravity: false);
            // Drag would damp the swing as well, and the peaks would no longer depend on the
            // drive's damper alone.
            ball.AngularDrag = 0f;
            ball.GameObject.AddComponent(new SixAxisJoint { RotationDrive = new JointDrive(spring, damper) });
        });
        kit.Steps(1);
        var angles = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            ball.AddTorque(new Vector3(0, 0, 10f));
            kit.Steps(1);
            // The torque is about z only, so the rotation is (0, 0, sin(a/2), cos(a/2)) and twice
            // the arctangent of Z over W gives the signed angle a.
            angles.Add(2f * MathF.Atan2(ball.Rotation.Z, ball.Rotation.W));
        }
        float settled = angles[^1];
        // The spring settles where its torque equals the load: 10 ÷ 100 = 0.1 rad, or 0.01 rad for
        // a spring of 1000, within 5 percent.
        Assert.True(MathF.Abs(settled - 10f / spring) < 0.05f * 10f / spring, $"a torque of 10 on a spring of {spring} settled at {settled} rad, not {10f / spring}");
        // Critical damping is 2 × √(spring × inertia), about 63 for a spring of 1000. A damper of
        // 20 is therefore light there, and that case overshoots although the same damper on a
        // spring of 100 does not.
        Assert.InRange(angles.Max() / settled, minPeak, maxPeak);
    }

    [Fact]
    public void A_rotation_drive_pulls_a_hanging_limb_to_its_target_within_a_second()
    {
        RigidBody limb = null!;
        SixAxisJoint joint = null!;
        var kit = new PhysicsKit(_ =>
        {
            var go = new GameObject("forearm");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent(new CapsuleCollider { Radius = 0.07f, Height = 0.465f });
            limb = go.AddComponent(new RigidBody { Mass = 1.5f });
            joint = go.AddComponent(new SixAxisJoint
            {
                Anchor = new Vector3(0, 0.2325f, 0),   // elbow at the top end
                Axis = Vector3.UnitY,
                SecondaryAxis = Vector3.UnitX,
                RotationDrive = new JointDrive(300f, 10f, 500f),
            });
        });
        kit.Steps(10);
        Assert.True(MathUtil.Angle(limb.Rotation, Quaternion.Identity) < 1f, "the limb does not hang still with an identity target");

        // Swing it 60 degrees about the body's x axis (the joint frame's y).
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * MathUtil.Deg2Rad);
        joint.TargetRotation = target;
        kit.Steps(50);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathUtil.Deg2Rad);
        float off = MathUtil.Angle(limb.Rotation, expected);
        // The drive acts as a spring, so gravity leaves a small error: about 3 of torque at 60
        // degrees against a spring of 300 is 0.01 rad, or 0.6 degrees. The margin of 4 leaves room
        // for that.
        Assert.True(off < 4f, $"after a second the limb is {off} degrees from its target");
        // The elbow stayed where it was.
        var elbow = limb.Transform.TransformPoint(new Vector3(0, 0.2325f, 0));
        Assert.True(Vector3.Distance(elbow, new Vector3(0, 3.2325f, 0)) < 0.01f, $"the elbow moved to {elbow}");

        // Without a drive it falls back to hanging.
        joint.RotationDrive = JointDrive.None;
        // Starts at the largest possible angle and keeps the smallest one seen, because a limp
        // limb swings through the hanging pose and need not be at rest there when the loop ends.
        float lowest = 180f;
        for (int i = 0; i < 50; i++) { kit.Steps(1); lowest = MathF.Min(lowest, MathUtil.Angle(limb.Rotation, Quaternion.Identity)); }
        Assert.True(lowest < 10f, $"a limp limb does not swing down: it came within {lowest} degrees of hanging");
    }

    [Fact]
    public void A_position_target_moves_the_joints_own_body_along_its_axis_relative_to_the_connected_body()
    {
        RigidBody root = null!, hip = null!;
        SixAxisJoint joint = null!;
        var kit = new PhysicsKit(_ =>
        {
            root = PhysicsKit.Box("root", new Vector3(0, 3, 0), Vector3.One, mass: 100f);
            root.UseGravity = false;
            // A kinematic root does not give way to the drive, so the whole 0.2 shows up in the
            // hip's position.
            root.IsKinematic = true;
            hip = PhysicsKit.Box("hip", new Vector3(0, 2, 0), new Vector3(0.5f, 0.28f, 0.31f), mass: 8f);
            hip.UseGravity = false;
            joint = hip.GameObject.AddComponent(new SixAxisJoint
            {
                ConnectedBody = root,
                Axis = Vector3.UnitX,
                SecondaryAxis = -Vector3.UnitY,   // the joint's y points down
                XMotion = JointMotion.Locked,
                YMotion = JointMotion.Limited,
                ZMotion = JointMotion.Locked,
                AngularXMotion = JointMotion.Locked,
                AngularYMotion = JointMotion.Locked,
                AngularZMotion = JointMotion.Locked,
                LinearLimit = 0.31f,
                YDrive = new JointDrive(5000f, 500f, 3000f),
            });
        });
        kit.Steps(20);
        joint.TargetPosition = new Vector3(0, 0.2f, 0);
        kit.Steps(100);
        // From 2 the hip goes down 0.2 to 1.8. With gravity off there is no sag to allow for, so
        // the range can be narrow.
        Assert.InRange(hip.Position.Y, 1.78f, 1.82f);   // 0.2 along the joint's y: down
    }

    [Fact]
    public void A_vertical_position_drive_holds_a_slider_at_its_target_within_its_limit()
    {
        RigidBody slider = null!;
        SixAxisJoint joint = null!;
        var kit = new PhysicsKit(_ =>
        {
            slider = PhysicsKit.Box("hip", new Vector3(0, 2, 0), new Vector3(0.5f, 0.28f, 0.31f), mass: 8f);
            joint = slider.GameObject.AddComponent(new SixAxisJoint
            {
                XMotion = JointMotion.Locked,
                YMotion = JointMotion.Limited,
                ZMotion = JointMotion.Locked,
                AngularXMotion = JointMotion.Locked,
                AngularYMotion = JointMotion.Locked,
                AngularZMotion = JointMotion.Locked,
                LinearLimit = 0.31f,
                // Capped as a hip drive must be: uncapped, a far target presses tens of kN into the limit.
                YDrive = new JointDrive(5000f, 1000f, 3000f),
            });
        });
        kit.Steps(100);
        // Sag of weight ÷ spring: 8 × 9.81 ÷ 5000 ≈ 0.016.
        Assert.InRange(slider.Position.Y, 2f - 0.03f, 2f - 0.005f);
        joint.TargetPosition = new Vector3(0, 0.2f, 0);
        kit.Steps(100);
        // The target of 2.2 less the same sag of 0.016 gives about 2.184. No axes are set on this
        // joint, and its y points up.
        Assert.InRange(slider.Position.Y, 2.17f, 2.2f);
        joint.TargetPosition = new Vector3(0, 5f, 0);   // beyond the limit: the limit holds
        kit.Steps(100);
        // Start height 2 plus the limit of 0.31 is 2.31, with a little slack for the solver on
        // either side.
        Assert.True(slider.Position.Y is > 2.28f and < 2.33f, $"the slide limit let the body to {slider.Position.Y}");
        Assert.InRange(slider.Position.X, -0.01f, 0.01f);
        // Changing the connected body at run time re-anchors the joint where the bodies are.
        var other = PhysicsKit.Box("other", new Vector3(3, 2.3f, 0), Vector3.One, mass: 1000f);
        other.UseGravity = false;
        joint.ConnectedBody = other;
        kit.Steps(20);
        // The bodies are 3 apart in x when joined, and that offset must be kept. A joint that drew
        // them together would pull the slider towards x = 3.
        Assert.InRange(slider.Position.X, -0.02f, 0.02f);
    }
}
