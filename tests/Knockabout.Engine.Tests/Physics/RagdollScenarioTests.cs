/*
 * Puts a whole ragdoll through three long runs: standing on its drives, falling limp after a
 * blast, and repeating a seeded scene exactly. Each run builds the ragdoll inside the kit's scene
 * callback, keeps it in a captured local, and then steps the kit while reading positions and
 * speeds. The limits are loose bounds on behaviour, except in the repeat test, which compares
 * results for equality.
 */
using System.Numerics;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.TestKit;
using Xunit.Abstractions;

namespace Knockabout.Engine.Tests.Physics;

public sealed class RagdollScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void A_ragdoll_stands_on_its_drives_for_a_minute()
    {
        TestRagdoll rig = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground(TestRagdoll.GroundFriction);
            rig = TestRagdoll.Build(Vector3.Zero);
        });
        // Each extreme starts at the opposite end of the range, so the first measured step
        // replaces it.
        float minHip = float.MaxValue, maxHip = float.MinValue, minHead = float.MaxValue, maxSpeed = 0f;
        // 3000 steps of 0.02 seconds make the minute.
        for (int step = 0; step < 3000; step++)
        {
            kit.Steps(1);
            // Checked before the settling steps are skipped, so a blow-up during those is reported
            // with its step as well.
            Assert.True(rig.AllFinite(), $"a body went non-finite at step {step}");
            if (step < 150) continue; // three seconds to settle onto its legs and raise its guard
            float hip = rig.Hip.Position.Y, head = rig.Head.Position.Y;
            minHip = MathF.Min(minHip, hip); maxHip = MathF.Max(maxHip, hip);
            minHead = MathF.Min(minHead, head);
            maxSpeed = MathF.Max(maxSpeed, rig.MaxSpeed());
        }
        output.WriteLine($"hip {minHip:F3}..{maxHip:F3} head min {minHead:F3} max speed {maxSpeed:F3}");
        Assert.True(minHead > 2.3f, $"the head sank to {minHead}: the ragdoll fell or slumped");
        // Two failures are told apart from a fall here: a hip that bobs by 0.2 or more, and one
        // that holds steady but too low.
        Assert.True(maxHip - minHip < 0.2f && minHip > 1.2f, $"the hip wandered between {minHip} and {maxHip}");
        Assert.True(maxSpeed < 0.5f, $"a part reached {maxSpeed} units/s while standing: the ragdoll is shaking apart");
        float tilt = MathUtil.Angle(Vector3.Transform(Vector3.UnitY, rig.RootBody.Rotation), Vector3.UnitY);
        Assert.True(tilt < 1f, $"the root tilted {tilt} degrees");
        Assert.Empty(kit.Warnings);
    }

    [Fact]
    public void A_ragdoll_gone_limp_topples_under_a_blast_and_lies_still_in_one_piece()
    {
        TestRagdoll rig = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground(TestRagdoll.GroundFriction);
            rig = TestRagdoll.Build(Vector3.Zero);
        });
        // Two seconds on its feet first, so the blast meets a standing ragdoll.
        kit.Steps(100);
        // Knocked out as the fighter is: every part limp, hip and root free to turn, the root light and loose.
        foreach (var j in rig.Joints)
            if (j is SixAxisJoint s && j != rig.HipJoint) s.RotationDrive = s.RotationDrive with { PositionSpring = 0f, PositionDamper = s.RotationDrive.PositionDamper * 0.1f };
        rig.Hip.FreezeRotation = RotationFreeze.None;
        rig.RootBody.FreezeRotation = RotationFreeze.None;
        rig.RootBody.Mass = TestRagdoll.HipMass;
        rig.RootBody.AngularDrag = 0.05f;
        rig.RootBody.GetComponent<Collider>()!.Material.DynamicFriction = 0.5f;
        // The centre lies below the root and off to one side, so the push lifts and topples it. It
        // comes after the mass and freeze changes because it has to act on the loosened root.
        rig.RootBody.AddExplosionForce(15000f, rig.RootBody.Position + new Vector3(0.3f, -0.5f, -0.5f), 50f);
        float maxSpeed = 0f;
        for (int i = 0; i < 150; i++)
        {
            kit.Steps(1);
            Assert.True(rig.AllFinite(), $"a body went non-finite {i} steps after the blast");
            maxSpeed = MathF.Max(maxSpeed, rig.MaxSpeed());
        }
        Assert.True(rig.Head.Position.Y < 1.2f, $"the limp ragdoll still holds its head at {rig.Head.Position.Y}");
        Assert.True(maxSpeed < 30f, $"a part flew off at {maxSpeed}");
        // Three more seconds to come to rest; the speed and joint gaps are judged only after them.
        kit.Steps(150);
        Assert.True(rig.MaxSpeed() < 1f, $"the fallen ragdoll still moves at {rig.MaxSpeed()}");
        Assert.True(rig.MaxJointGap() < 0.05f, $"a joint stretched {rig.MaxJointGap()} while lying");
        Assert.Empty(kit.Warnings);
    }

    [Fact]
    public void Seeded_scenes_repeat_exactly_on_one_thread_or_many()
    {
        Vector3 Run(bool threads)
        {
            TestRagdoll rig = null!;
            var kit = new PhysicsKit(scene =>
            {
                scene.GetSystem<PhysicsWorld>().MultiThreaded = threads;
                PhysicsKit.Ground(TestRagdoll.GroundFriction);
                rig = TestRagdoll.Build(Vector3.Zero);
            });
            kit.Steps(20);
            rig.FistRight.AddForce(new Vector3(0, 0, 6000f));
            rig.RootBody.AddExplosionForce(12000f, new Vector3(0.5f, 1f, 0.5f), 50f);
            kit.Steps(200);
            // Folds two positions and a velocity into one vector. The different weights make it
            // unlikely that deviations in separate parts cancel out.
            return rig.Head.Position + rig.FistLeft.Position * 3f + rig.Hip.Velocity * 7f;
        }
        var first = Run(false);
        // The single-threaded run is repeated first, so a mismatch here points to the simulation
        // itself and one on the next line to threading.
        Assert.Equal(first, Run(false));
        Assert.Equal(first, Run(true));
    }
}
