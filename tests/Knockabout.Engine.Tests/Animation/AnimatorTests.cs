/*
 * Runs Animator components inside a HeadlessHost and reads the poses they write to a label or to
 * transforms. The controller helpers build small state sets; a test attaches one, sets parameters
 * or calls Play, and then steps the host, since poses are checked only after a step. Between them
 * the tests cover replaying, stopped time, blending by a parameter, copying, and curves aimed at
 * child objects.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Also handed to the host as its frame time, so a test can convert frames to seconds: the 0.25
    /// s pop lasts 15 frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Idle is listed first and is the state an animator reports before any Play call. Pop doesn't
    /// loop, so it ends on its last keys: scale 1 and white.
    /// </summary>
    private static AnimatorController PopController() => new(
        new AnimatorState("Idle", new AnimationClip("Idle")),
        new AnimatorState("Pop", new AnimationClip("Pop")
            .Scale(AnimationCurve.Smooth((0f, 1.6f), (0.25f, 1f)))
            .Color(Interpolation.Linear, (0f, new Color(1f, 0.8f, 0f)), (0.25f, Color.White))));

    [Fact]
    public void A_label_pop_replays_from_its_start_when_played_again()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var go = new GameObject("combo label");
        var label = go.AddComponent(new FakeLabel());
        var anim = go.AddComponent(new Animator { Controller = PopController() });
        host.StepFrames(1);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.Play("Pop");
        // The first step after Play shows the clip at time zero, not one frame in, so the label
        // really reaches 1.6.
        host.StepFrames(1);
        Assert.Equal(1.6f, label.scale.X, 1e-4f);
        Assert.Equal(new Color(1f, 0.8f, 0f), label.color);
        Assert.Equal(Vector3.One, go.Transform.LocalScale); // the label took the scale, so the placement is untouched

        // Six frames, or 40% of the pop. The range checked next leaves out both end values, which
        // proves the scale is moving.
        host.RunSeconds(0.1f);
        float midway = label.scale.X;
        Assert.InRange(midway, 1.05f, 1.55f);
        Assert.True(anim.IsPlaying);

        anim.Play("Pop"); // the same state again, half-way through: back to the start
        host.StepFrames(1);
        Assert.Equal(1.6f, label.scale.X, 1e-4f);
        // Longer than the whole 0.25 s clip, so the pop ends and its last values must stay on the
        // label.
        host.RunSeconds(0.3f);
        Assert.Equal(1f, label.scale.X, 1e-4f);
        Assert.Equal(Color.White, label.color);
        Assert.False(anim.IsPlaying, "a one-time pop has ended");
        Assert.Equal("Pop", anim.CurrentStateName);

        // Replay takes no name: it restarts the current state, here one that has already ended.
        anim.Replay();
        host.StepFrames(1);
        Assert.Equal(1.6f, label.scale.X, 1e-4f);
    }

    [Fact]
    public void An_unscaled_animator_plays_on_while_time_is_stopped()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var scaledLabel = new GameObject("a").AddComponent(new FakeLabel());
        var scaled = scaledLabel.GameObject.AddComponent(new Animator { Controller = PopController() });
        var realLabel = new GameObject("b").AddComponent(new FakeLabel());
        var real = realLabel.GameObject.AddComponent(new Animator { Controller = PopController(), UnscaledTime = true });
        host.StepFrames(1);
        // Set after one normal step. A zero scale freezes the first animator at the start of Pop,
        // yet that pose is still written, which is why its label reads 1.6 and not 1.
        host.Runtime.Clock.Scale = 0f;
        scaled.Play("Pop");
        real.Play("Pop");
        // Twice the pop's length in unscaled time, so the second animator finishes.
        host.RunSeconds(0.5f);
        Assert.Equal(1.6f, scaledLabel.scale.X, 1e-4f);
        Assert.Equal(1f, realLabel.scale.X, 1e-4f);
    }

    /// <summary>
    /// A fighter's leg controller: standing still at LegAnimator 0, a stepping cycle of ±30° about z
    /// at 1, the cycle's rate rising with the parameter.
    /// </summary>
    private static AnimatorController LegController() => new AnimatorController(
        new AnimatorState("Legs", new BlendTree("LegAnimator",
            (0f, new AnimationClip("Stand")),
            (1f, new AnimationClip("Step", loop: true)
                .Rotation(null, null, AnimationCurve.Smooth((0f, 0f), (0.25f, 30f), (0.5f, 0f), (0.75f, -30f), (1f, 0f))))))
        { SpeedParameter = "LegAnimator", Speed = 1.5f })
        .Parameter("LegAnimator", 0f);

    [Fact]
    public void The_leg_controller_swings_about_z_between_its_poses_as_LegAnimator_rises()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var fighter = new GameObject("fighter");
        fighter.Transform.Rotation = Euler.FromEuler(0, 70, 0); // the fighter's heading must not leak into the swing
        var legs = new GameObject("legController");
        // Not keeping the world placement leaves the leg's local rotation at identity. Keeping it
        // would turn the leg by -70° about y to cancel the fighter's heading.
        legs.Transform.SetParent(fighter.Transform, keepWorldPlacement: false);
        var anim = legs.AddComponent(new Animator { Controller = LegController() });

        // LegAnimator is still 0, which selects the Stand clip and also makes the playing rate
        // zero.
        host.RunSeconds(1f);
        Assert.Equal(0f, Euler.Signed(legs.Transform.LocalEulerAngles.Z), 1e-3f);

        // The legs blend the parameter toward the fighter's speed (3, then 0.2) every frame. The phase
        // accumulates parameter × rate, so neither the rise nor the slow-down makes the swing jump.
        var zs = new List<float>();
        float biggestStep = 0f;
        void Run(float velocity, int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                float p = anim.GetFloat("LegAnimator");
                // Closes a sixth of the gap each frame (10/60). Rising from 0 to 3, the parameter
                // reads 0.5, 0.92 and 1.26, so it passes the Step threshold of 1 on the third
                // frame.
                anim.SetFloat("LegAnimator", p + (velocity - p) * Math.Clamp(Frame * 10f, 0f, 1f));
                host.StepFrames(1);
                float z = Euler.Signed(legs.Transform.LocalEulerAngles.Z);
                // The parent turns only about y and the leg only about z, so the local and world z
                // angles must agree.
                Assert.Equal(z, Euler.Signed(legs.Transform.EulerAngles.Z), 1e-2f);
                if (zs.Count > 0) biggestStep = MathF.Max(biggestStep, MathF.Abs(z - zs[^1]));
                zs.Add(z);
            }
        }
        // Four seconds. The parameter settles near 3, well above the last threshold, but the swing
        // must stay within ±30°: going past 1 raises the rate, not the size.
        Run(3f, 240);
        Assert.InRange(zs.Max(), 29f, 30.01f);
        Assert.InRange(zs.Min(), -30.01f, -29f);
        int signChanges = 0;
        // A frame landing exactly on zero is skipped and the next one counts instead, so a run
        // such as -1, 0, 1 adds one crossing and not two.
        for (int i = 1; i < zs.Count; i++) if (MathF.Sign(zs[i]) != MathF.Sign(zs[i - 1]) && zs[i] != 0f) signChanges++;
        Assert.InRange(signChanges, 25, 40); // about 4.5 cycles a second for four seconds, two crossings each

        Assert.True(biggestStep < 14f, $"the swing jumped by {biggestStep}° in one frame while speeding up");
        zs.Clear();
        biggestStep = 0f;
        // The parameter carries on from about 3 and falls to 0.2, so this run covers the
        // slow-down. The list was cleared first so that the checks below see only its frames.
        Run(0.2f, 180);
        // The steepest stretch of the cycle turns 160° per cycle; at 4.5 cycles a second that is 12° a frame.
        Assert.True(biggestStep < 12.5f, $"the swing jumped by {biggestStep}° in one frame");
        // Slowed down, the swing narrows toward the standing pose: a fifth of the full ±30°.
        float narrow = 0f;
        // The last 90 frames are 1.5 s, or 0.45 of a cycle at 0.2 × 1.5 = 0.3 cycles a second.
        // Peaks come half a cycle apart, so the window may just miss one, which the lower bound of
        // 5 allows for. The full narrowed swing is 0.2 × 30 = 6°.
        for (int i = zs.Count - 90; i < zs.Count; i++) narrow = MathF.Max(narrow, MathF.Abs(zs[i]));
        Assert.InRange(narrow, 5f, 6.1f);
    }

    [Fact]
    public void Parameters_and_states_belong_to_each_copy_and_bad_requests_are_refused()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var original = new GameObject("legs").AddComponent(new Animator { Controller = LegController() });
        // The copy shares the controller object but holds its own parameter values, so setting 2
        // on it leaves the original at 0.
        var copy = GameObject.Instantiate(original.GameObject).GetComponent<Animator>()!;
        Assert.Same(original.Controller, copy.Controller);
        copy.SetFloat("LegAnimator", 2f);
        Assert.Equal(0f, original.GetFloat("LegAnimator"));
        Assert.Equal(2f, copy.GetFloat("LegAnimator"));
        // Reading an unknown parameter gives 0, while playing an unknown state or setting NaN
        // throws.
        Assert.Equal(0f, copy.GetFloat("never declared"));
        Assert.Equal("Legs", copy.CurrentStateName);
        Assert.Throws<ArgumentException>(() => copy.Play("Walk"));
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.SetFloat("LegAnimator", float.NaN));
    }

    [Fact]
    public void A_state_timed_by_a_parameter_and_curves_on_children_drive_the_named_parts()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var root = new GameObject("door");
        var hinge = new GameObject("Hinge");
        hinge.Transform.SetParent(root.Transform, false);
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(hinge.Transform, false);
        panel.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The last argument of each call is a path of child names below the animator's object.
        // Axes passed as null are not driven. Hinge/Missing matches no child, and the other curves
        // must still play.
        var clip = new AnimationClip("Open", length: 1f)
            .Rotation(null, AnimationCurve.Linear((0, 0), (1, 90)), null, "Hinge")
            .Position(AnimationCurve.Linear((0, 0), (1, 1)), null, null, "Hinge/Panel")
            .Add(AnimatedProperty.PositionX, AnimationCurve.Constant(5f), "Hinge/Missing");
        var anim = root.AddComponent(new Animator { Controller = new AnimatorController(new AnimatorState("Open", clip) { TimeParameter = "open" }) });
        // Halfway through a clip of length 1, which gives 45° on the hinge and 0.5 on the panel's
        // x.
        anim.SetFloat("open", 0.5f);
        host.StepFrames(1);
        Assert.Equal(45f, hinge.Transform.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(new Vector3(0.5f, 2f, 0f), panel.Transform.LocalPosition); // y stays where it was
        host.RunSeconds(1f);
        Assert.Equal(45f, hinge.Transform.LocalEulerAngles.Y, 1e-3f); // time comes from the parameter only
    }
}
