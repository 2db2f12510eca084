/*
 * Runs ragdoll fighters through simulated physics and measures how they stand, walk, jump, fall,
 * get up and bend. Each test builds a FighterKit whose callback creates the fighter and passes it
 * out through the captured variable f. The test then sets the fighter's state fields or starts a
 * routine, advances the kit by steps or seconds, and compares positions, joint springs and leg
 * status with limits. One step is 0.02 seconds, so counts of steps and spans of seconds can be
 * converted into each other. Most tests let the fighter settle for a second first, so that later
 * readings start from a steady stance.
 */
using System.Numerics;
using Knockabout.Engine.Physics;
using Knockabout.Game.Props;
using Xunit.Abstractions;

namespace Knockabout.Game.Tests.Fighter;

public sealed class LocomotionTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void An_idle_fighter_stays_upright_for_a_minute(int skin)
    {
        // The callback assigns f while the kit is being built, which is why f can start as null!
        // and be used straight after.
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(11 + skin, k => f = k.Fighter(Vector3.Zero, skin: skin));
        kit.Steps(2);
        float s = f.skinMainInfo!.scale;
        // 3000 steps of 0.02 s make the minute.
        int upright = 0, grounded = 0, steps = 3000;
        float maxTilt = 0f;
        for (int i = 0; i < steps; i++)
        {
            kit.Steps(1);
            // The limit grows with the skin: at scale 1 the hip must stay above 1.2, at scale 2
            // above 2.4.
            if (f.hip!.Position.Y > 1.2f * s) upright++;
            if (f.isGrounded) grounded++;
            maxTilt = MathF.Max(maxTilt, FighterKit.Tilt(f.Transform.Rotation));
        }
        output.WriteLine($"skin {skin} scale {s}: upright {upright}/{steps}, hip {f.hip!.Position.Y:F3}, max root tilt {maxTilt:F1}");
        // Multiplying before dividing keeps the integer arithmetic exact: 3000 * 99 / 100 is 2970,
        // so up to 30 steps, or 0.6 s, may miss the limit. The tilt is only written to the output.
        Assert.True(upright >= steps * 99 / 100, $"upright only {upright} of {steps} steps");
        // Standing on its legs, the root still rests on the floor: a fighter held up off it reads as airborne.
        Assert.True(grounded >= steps * 99 / 100, $"grounded only {grounded} of {steps} steps");
        Assert.Equal("idle", f.activeSkin!.GetComponentInChildren<RagdollLeg>()!.status);
        Assert.Empty(kit.Runtime.Exceptions);
        Assert.Empty(kit.Warnings);
    }

    [Fact]
    public void A_walking_fighter_covers_twenty_units_near_its_walk_speed_and_turns_at_once()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(21, k => f = k.Fighter(Vector3.Zero, bot: false));
        f.isIdling = true;
        kit.Seconds(1f);
        f.isIdling = false;
        f.movementDir = Vector3.UnitZ;
        var start = f.Transform.Position;
        int steps = 0;
        string? walkStatus = null;
        float minHip = float.MaxValue, maxSideways = 0f;
        // The cap of 1000 steps, 20 s, ends the loop for a fighter that never gets there; the
        // speed below then comes out as 1 per second.
        while (f.Transform.Position.Z - start.Z < 20f && steps < 1000)
        {
            kit.Steps(1);
            steps++;
            minHip = MathF.Min(minHip, f.hip!.Position.Y);
            maxSideways = MathF.Max(maxSideways, MathF.Abs(f.Transform.Position.X - start.X));
            // Sampled two seconds in, in mid-walk. A walk that ended before step 100 would leave
            // this null and fail the status check.
            if (steps == 100) walkStatus = f.activeSkin!.GetComponentInChildren<RagdollLeg>()!.status;
        }
        // For example, 250 steps are 5 s, which gives 4 units per second.
        float speed = 20f / (steps * 0.02f);
        float walk = f.skinMainInfo!.walkSpeed;
        output.WriteLine($"20 units in {steps} steps: {speed:F2}/s against walkSpeed {walk}; lowest hip {minHip:F3}; sideways {maxSideways:F3}");
        // The average includes setting off from rest, so the range allows 10% below walkSpeed but
        // only 2% above.
        Assert.InRange(speed, walk * 0.9f, walk * 1.02f);
        Assert.True(maxSideways < 0.5f, $"wandered {maxSideways} off the line");
        Assert.True(minHip > 1.2f, $"the hip sank to {minHip} while walking");
        Assert.Equal("walk", walkStatus);

        // A new heading: the root faces it within half a second and the walk follows it.
        f.movementDir = Vector3.UnitX;
        kit.Seconds(0.5f);
        float yaw = FighterKit.Yaw(f.Transform);
        output.WriteLine($"yaw after 0.5 s: {yaw:F1}, chest {FighterKit.Yaw(f.upperBod!):F1}");
        // The walk began along +Z, yaw 0; +X is yaw 90, checked to within 5 degrees.
        Assert.InRange(yaw, 85f, 95f);
        var before = f.Transform.Position;
        kit.Seconds(1f);
        Assert.True(f.Transform.Position.X - before.X > walk * 0.8f, "the fighter did not walk along its new heading");

        // Standing still again: it stops where it is instead of sliding on.
        f.isIdling = true;
        // These 0.2 s are for braking and are not measured; the drift is taken over the second
        // that follows.
        kit.Seconds(0.2f);
        var stop = f.Transform.Position;
        kit.Seconds(1f);
        Assert.True(Vector3.Distance(stop, f.Transform.Position) < 0.3f, $"slid {Vector3.Distance(stop, f.Transform.Position)} after stopping");
        Assert.Empty(kit.Runtime.Exceptions);
    }

    [Fact]
    public void Nothing_moves_before_the_match_starts_but_the_speed_is_measured()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        // The match is switched off before the fighter is created, so it never sees a started one.
        var kit = new FighterKit(5, k => { k.Driver.startGame = false; f = k.Fighter(Vector3.Zero, bot: false); });
        f.movementDir = Vector3.UnitZ;
        kit.Seconds(1f);
        Assert.True(MathF.Abs(f.Transform.Position.Z) < 0.1f);
        // The measure is distance per step ÷ step ÷ 5: a 0.1 shift between two steps reads as 1.
        f.rb!.Position += new Vector3(0, 0, 0.1f);
        // A single step is taken so that the shift falls inside the measured interval: 0.1 / 0.02
        // / 5 = 1.
        kit.Steps(1);
        Assert.InRange(f.velocity, 0.9f, 1.1f);
    }

    [Fact]
    public void A_jump_lifts_the_root_and_lasts_half_a_second_and_a_second_press_adds_nothing()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(31, k => f = k.Fighter(Vector3.Zero, bot: false));
        f.isIdling = true;
        kit.Seconds(1f);
        float rest = f.Transform.Position.Y;
        Assert.True(f.isGrounded);
        f.StartRoutine(f.Jump());
        // The second press comes before any step has run. Were it to add its own push, the peak
        // would rise, which the upper limit on the height guards against.
        f.StartRoutine(f.Jump());
        Assert.True(f.isJumping);
        float peak = rest;
        string? airStatus = null;
        // 24 steps are 0.48 s, just short of the half second; the two steps after the next check
        // bring it to 0.52 s, just past it. The leg status is read at 0.22 s, while the fighter is
        // in the air.
        for (int i = 0; i < 24; i++) { kit.Steps(1); peak = MathF.Max(peak, f.Transform.Position.Y); if (i == 10) airStatus = f.activeSkin!.GetComponentInChildren<RagdollLeg>()!.status; }
        Assert.True(f.isJumping, "isJumping ended before half a second");
        kit.Steps(2);
        Assert.False(f.isJumping);
        // Two more seconds leave time to land, and the peak is still followed in case it comes
        // late.
        for (int i = 0; i < 100; i++) { kit.Steps(1); peak = MathF.Max(peak, f.Transform.Position.Y); }
        output.WriteLine($"rest {rest:F3} peak {peak:F3}");
        // One velocity change of 8 lifts a free body about 3.3; the hanging ragdoll holds it to about half of that.
        Assert.InRange(peak - rest, 0.8f, 2.6f);
        Assert.Equal("offground", airStatus);
        Assert.True(f.isGrounded && f.hip!.Position.Y > 1.2f, "did not land on its feet");
    }

    [Fact]
    public void A_fighter_on_ground_that_does_not_count_cannot_jump()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        // The floor stays in place and only its tag changes, before the fighter is created. The
        // fighter can stand on it, yet it does not count as grounded.
        var kit = new FighterKit(32, k => { Knockabout.Engine.Core.GameObject.Find("Ground")!.Tag = "Non-Ground"; f = k.Fighter(Vector3.Zero, bot: false); });
        f.isIdling = true;
        kit.Seconds(1f);
        Assert.False(f.isGrounded);
        f.StartRoutine(f.Jump());
        Assert.False(f.isJumping);
    }

    [Fact]
    public void A_knocked_out_fighter_goes_limp_falls_and_stands_up_after_waking()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(41, k => f = k.Fighter(Vector3.Zero, bot: false));
        f.isIdling = true;
        kit.Seconds(1f);
        f.ForceSleep();
        // Set after ForceSleep so that this value decides the length of the knock-out: three
        // seconds here.
        f.sleepCount = 3;
        kit.Steps(2);
        var parts = f.activeSkin!.GetComponentsInChildren<RagdollPart>();
        // An enabled RagdollPart means a limp one: its joint spring is 0. After waking the parts
        // are disabled again and the springs are back at defSlerpDriveSpring.
        Assert.All(parts, p => { Assert.True(p.isEnabled); Assert.Equal(0f, p.j.PositionSpring); });
        Assert.All(f.activeSkin.GetComponentsInChildren<RagdollLeg>(), l => Assert.Equal("", l.status));
        // With its rotation no longer frozen the hip can topple along with the rest of the body.
        Assert.Equal(RotationFreeze.None, f.hip_rb!.FreezeRotation);
        kit.Seconds(2.5f);
        output.WriteLine($"knocked out: head {f.head!.Position.Y:F3} hip {f.hip!.Position.Y:F3}");
        Assert.True(f.head!.Position.Y < 1.2f, $"the head is still at {f.head.Position.Y}");

        // Together with the 0.04 s and 2.5 s already run this makes 3.14 s, just past the count of
        // three.
        kit.Seconds(0.6f); // wakes at 3 s
        Assert.True(f.isWaking);
        // -1 means not yet standing. The search lasts up to 150 steps, 3 s, and stops once head
        // and hip are both high enough; success on the first step is recorded as 0, hence the
        // check for at least 0.
        float stood = -1f;
        for (int i = 0; i < 150 && stood < 0f; i++)
        {
            kit.Steps(1);
            if (f.head!.Position.Y > 2.3f && f.hip!.Position.Y > 1.3f) stood = i * 0.02f;
        }
        output.WriteLine($"stood {stood:F2} s after waking");
        Assert.True(stood >= 0f, "never stood up after waking");
        // Standing tall can come before the waking is over, so another second passes before sleep
        // and springs are checked.
        kit.Seconds(1f);
        Assert.False(f.isSleeping);
        Assert.All(parts, p => Assert.False(p.isEnabled));
        Assert.All(parts, p => Assert.Equal(p.defSlerpDriveSpring, p.j.PositionSpring));
        Assert.True(FighterKit.Tilt(f.Transform.Rotation) < 10f);
    }

    [Fact]
    public void The_hip_spring_stiffens_off_the_ground_and_drops_back_on_landing()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(51, k => f = k.Fighter(Vector3.Zero, bot: false));
        f.isIdling = true;
        kit.Seconds(1f);
        var joint = f.hip!.GameObject.GetComponent<SixAxisJoint>()!;
        Assert.Equal(500f, joint.YDrive.PositionSpring);
        f.StartRoutine(f.Jump());
        kit.Seconds(0.5f);
        // Half a second into the jump the spring must be over three times its resting 500. Two
        // seconds after take-off it must be exactly 500 again, not merely close.
        Assert.True(joint.YDrive.PositionSpring > 1500f, $"spring {joint.YDrive.PositionSpring} in the air");
        kit.Seconds(1.5f);
        Assert.Equal(500f, joint.YDrive.PositionSpring);
    }

    [Fact]
    public void Bending_to_pick_up_lowers_the_body_and_leans_it_forward()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(61, k => f = k.Fighter(Vector3.Zero, bot: false));
        f.isIdling = true;
        kit.Seconds(1f);
        var headBefore = f.head!.Position;
        // The flag is set directly instead of going through PickDrop, so only the pose is tested,
        // without a weapon. The fighter has not turned, so leaning forward shows as a larger Z.
        f.isPicking = true;
        kit.Seconds(0.8f);
        output.WriteLine($"head {headBefore} -> {f.head.Position}, hip {f.hip!.Position.Y:F3}");
        Assert.True(f.head.Position.Y < headBefore.Y - 0.3f, "the head did not come down");
        Assert.True(f.head.Position.Z > headBefore.Z + 0.2f, "the body did not lean forward");
        f.isPicking = false;
        kit.Seconds(1.5f);
        Assert.True(f.hip!.Position.Y > 1.3f);
    }
}
