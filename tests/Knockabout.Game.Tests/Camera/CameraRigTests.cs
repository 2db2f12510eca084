/*
 * Runs whole matches through MatchRig and checks the two camera rigs: the orbit camera, chosen by
 * camera mode 1, and the chase camera, chosen by mode 0. The tests move the fighter, set a shake,
 * feed keys, scroll or a dragged stick, step frames, and then read the transforms of the camera or
 * its pivot. Input and positions must be set before the frames that are to act on them. Further
 * tests cover the sound listener that follows the player, and which fighter is watched while the
 * player is dead.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.Mathx;
using Knockabout.Game.Cameras;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Cameras;

public sealed class CameraRigTests
{
    // The rigs are measured against a target that stays where it is put: the plain stand-in body, not a
    // ragdoll that sways and is pulled back by its own joints when carried.
    private static void StandIn(Knockabout.Game.Data.GameData d) => d.ragdollPlayer = Knockabout.Game.Tests.Fighter.StandInFighter.Get(d.GameObject.Runtime!);

    // A critically damped approach with smooth time T leaves (1 + 2t/T)·e^(−2t/T) of a jump behind.
    private static double Left(double t, double smoothTime)
    {
        // One smoothing time after the jump x is 2, which leaves 3·e^(−2), about 0.41 of the way.
        // Half a smoothing time leaves about 0.74, and two leave about 0.09.
        double x = 2 * t / smoothTime;
        return (1 + x) * Math.Exp(-x);
    }

    [Theory]
    [InlineData(1, 0.5)] // orbit pivot
    [InlineData(0, 0.2)] // chase camera
    public void Rig_closes_on_a_moved_target_with_its_smoothing_time(int cameraMode, double smoothTime)
    {
        var m = new MatchRig(mode: 2, cameraMode: cameraMode, setup: StandIn);
        m.Frames(30);
        var player = m.Main.mainPlayer!.Transform;
        // A delegate rather than a value, so each call reads the position the rig has at that
        // moment. In orbit mode the pivot is measured, not the camera that hangs from it.
        Func<Vector3> follower = cameraMode == 1
            ? () => m.Main.camera1!.GetComponent<CameraController>()!.cameraOrbit!.Transform.Position
            : () => m.Main.camera2!.Transform.Position;
        var before = follower();
        // Ten units toward the middle of the stage, where there is floor to stand on.
        var flat = new Vector3(player.Position.X, 0, player.Position.Z);
        // Ten units long and level, because the height was dropped from the direction. The player
        // must not stand exactly over the origin, where the direction would have no length.
        var jump = -Vector3.Normalize(flat) * 10f;
        player.Position += jump;
        double t0 = m.Runtime.Clock.PhysicsNow;
        foreach (double fraction in new[] { 0.5, 1.0, 2.0 })
        {
            // The small tolerance keeps rounding in the summed clock from costing an extra step.
            // The time is read again below, as the run stops on a whole step and not exactly at
            // the fraction.
            m.Host.RunUntil(() => m.Runtime.Clock.PhysicsNow - t0 >= fraction * smoothTime - 1e-6, 5f);
            double t = m.Runtime.Clock.PhysicsNow - t0;
            // The movement is projected on the jump and divided by its squared length, 100. A rig
            // that has moved 6 of the 10 units gives 60 / 100, so 0.4 is left.
            double left = 1 - Vector3.Dot(follower() - before, jump) / 100.0;
            Assert.InRange(left, Left(t, smoothTime) - 0.03, Left(t, smoothTime) + 0.03);
        }
        m.AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 2.5f)]
    [InlineData(0, 1f)]
    public void Shake_offsets_the_rig_by_its_factor_and_the_orbit_camera_still_looks_at_the_fighter(int cameraMode, float factor)
    {
        var m = new MatchRig(mode: 2, cameraMode: cameraMode).WithoutBots();
        m.Frames(60);
        var orbit = m.Main.camera1!.GetComponent<CameraController>()!;
        Vector3 Follower() => cameraMode == 1 ? orbit.cameraOrbit!.Transform.Position : m.Main.camera2!.Transform.Position;
        var rest = Follower();
        m.Main.shaking = new Vector3(0, 1, 0);
        m.Host.RunSeconds(3f);
        // The shake is one unit straight up, so the rise in height is the factor itself. Three
        // seconds is six of the slower rig's smoothing times, enough for the remainder to vanish
        // within two decimals.
        Assert.Equal(factor, Follower().Y - rest.Y, 2);
        if (cameraMode == 1)
        {
            var cam = m.Main.camera1.Transform;
            var toTarget = Vector3.Normalize(orbit.targetPosition - cam.Position);
            // A dot product above 0.9999 means the camera looks within about 0.8 degrees of the
            // target.
            Assert.True(Vector3.Dot(toTarget, cam.Forward) > 0.9999f);
            // The aim point stays 1.5 above the followed target while the shake is on: the shake
            // moves the pivot, not the point looked at.
            Assert.Equal(m.Main.PlayerTarget!.Transform.Position.Y + 1.5f, orbit.targetPosition.Y, 3);
        }
    }

    [Fact]
    public void Orbit_pivot_drifts_back_in_real_time_while_time_is_stopped()
    {
        var m = new MatchRig(mode: 2, cameraMode: 1);
        m.RunUntilGo();
        m.Frames(30);
        var orbit = m.Main.camera1!.GetComponent<CameraController>()!;
        var pivot = orbit.cameraOrbit!.Transform;
        m.Main.StopMode();
        // The target is read after time has stopped, so the pivot's distance is measured from a
        // point that should not move during the run.
        var target = orbit.targetPosition;
        pivot.Position = target + new Vector3(0, 0, 6);
        m.Frames(1);
        float first = Vector3.Distance(pivot.Position, target);
        // The bounds ask for a gradual return: after one frame the pivot must have moved, but by
        // less than half of the 6 units.
        Assert.True(first < 6f && first > 5.5f);
        m.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(pivot.Position, target) < 0.5f);
    }

    [Fact]
    public void Camera_controls_turn_tilt_within_limits_zoom_and_fly_only_in_stop_mode()
    {
        var m = new MatchRig(mode: 2, cameraMode: 1);
        m.RunUntilGo();
        var pivot = m.Main.camera1!.GetComponent<InputControl>()!.cameraOrbit!.Transform;
        var input = InputState.Of(m.Runtime);

        pivot.Rotation = Euler.FromEuler(0, 90, 40);
        input.SetKey(Key.E, true);
        m.Frames(1);
        input.SetKey(Key.E, false);
        // One frame with the key down turns the pivot by 3 degrees, from 90 to 93.
        Assert.Equal(93f, pivot.EulerAngles.Y, 2);

        // A tilt that would end at 100 is refused; the turn in the same frame still applies.
        pivot.Rotation = Euler.FromEuler(0, 90, 97);
        input.SetKey(Key.X, true);
        input.SetKey(Key.E, true);
        m.Frames(1);
        input.SetKey(Key.X, false);
        input.SetKey(Key.E, false);
        Assert.Equal(97f, pivot.EulerAngles.Z, 2);
        Assert.Equal(93f, pivot.EulerAngles.Y, 2);
        m.Frames(1);

        input.AddScroll(0.1f);
        m.Frames(1);
        Assert.Equal(0.9f, pivot.LocalScale.X, 4);
        m.Frames(1);
        // The scroll counts for one frame only, so a second frame without new scroll leaves the
        // scale at 0.9.
        Assert.Equal(0.9f, pivot.LocalScale.X, 4);

        // Outside stop mode the movement keys leave the pivot to the rig; in it they fly the pivot.
        var cam = m.Main.camera1.Transform;
        input.SetKey(Key.W, true);
        m.Frames(1);
        Assert.Equal(Vector3.Zero, m.Main.camera1.GetComponent<InputControl>()!.moveDir);
        m.Main.StopMode();
        // This frame lets stop mode take hold before the start is read, so the movement measured
        // below happens wholly within it.
        m.Frames(1);
        var start = pivot.Position;
        var forward = cam.Forward;
        m.Frames(1);
        input.SetKey(Key.W, false);
        Assert.True(Vector3.Dot(pivot.Position - start, forward) > 0.05f);
    }

    [Fact]
    public void Dragging_the_camera_stick_with_the_mouse_turns_the_orbit()
    {
        var m = new MatchRig(mode: 2, cameraMode: 1);
        m.Frames(2);
        var ui = Engine.UI.UiSystem.Of(m.Runtime);
        var stick = m.Canvas.vj3!;
        var pivot = m.Main.camera1!.GetComponent<InputControl>()!.cameraOrbit!.Transform;
        float yaw = pivot.EulerAngles.Y;
        var at = stick.ScreenRect.Center;
        ui.Input.PointerPosition = at;
        ui.Input.PointerHeld = true;
        // The press needs a frame of its own at the stick's centre; the pointer moves only
        // afterwards, so the stick sees a drag and not a press far outside it.
        m.Frames(1);
        ui.Input.PointerPosition = at + new Vector2(200, 0);
        m.Frames(10);
        Assert.True(stick.Horizontal > 0.9f);
        // The difference is brought to a signed angle first, since a yaw that wraps from 350 to 15
        // subtracts to -335 although it turned by 25.
        Assert.True(Euler.Signed(pivot.EulerAngles.Y - yaw) > 20f);
        ui.Input.PointerHeld = false;
        m.Frames(1);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void Sound_listener_applies_the_mute_setting_and_follows_the_player(int mute, float volume)
    {
        var m = new MatchRig(mode: 2, setup: d => d.audioMute = mute);
        m.Frames(1);
        Assert.Equal(volume, AudioListener.Volume);
        var go = m.Runtime.Find("SoundListener")!;
        m.Main.mainPlayer!.Transform.Position += new Vector3(5, 0, 0);
        m.Host.RunSeconds(1f);
        Assert.True(Vector3.Distance(go.Transform.Position, m.Main.mainPlayer.Transform.Position) < 0.1f);
    }

    [Fact]
    public void The_chase_camera_holds_its_fighter_above_the_sticks_at_three_fifths_of_the_picture()
    {
        var m = new MatchRig(mode: 2, cameraMode: 0, setup: StandIn).WithoutBots();
        // Two seconds is ten of the chase camera's smoothing times, so it has settled before the
        // picture is measured.
        m.Host.RunSeconds(2f);
        var cam = m.Main.camera2!;
        var watched = cam.WorldToViewportPoint(m.Main.WatchedPoint);
        Assert.Equal(0.5f, watched.X, 2);
        // The stand-in bobs a little on the floor and the camera trails it by a hair.
        Assert.InRange(watched.Y, CameraController2.ViewHeight - 0.02f, CameraController2.ViewHeight + 0.02f);
        // The feet stand clear of the lowest 40%, where the sticks are.
        var feet = cam.WorldToViewportPoint(m.Main.mainPlayer!.Transform.Position);
        Assert.True(feet.Y > 0.45f, $"feet at {feet.Y}");
        m.AssertNoErrors();
    }

    [Fact]
    public void When_the_fighter_the_cameras_follow_dies_they_watch_its_killer_and_never_a_dead_fighter()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        var main = m.Main;
        var killer = main.playersAlive.First(g => g != main.mainPlayer).GetComponent<Knockabout.Game.Fighter.RagdollPlayer>()!;
        // Naming the attacker before the hit is what gives the cameras a killer to watch; the
        // damage of 1000 makes the hit fatal in the next frame.
        m.Player.attackedBy = killer.GameObject;
        m.Player.attackedDamage = 1000;
        m.Player.isHit = true;
        m.Frames(1);
        Assert.True(m.Player.isDead);
        Assert.Same(killer.GameObject, main.standIn);
        Assert.Equal(killer.Transform.GetChild(0).Position, main.WatchedPoint);

        // The killer falls too: the view goes to the fighter alive nearest to it, at once.
        var killerAt = killer.Transform.Position;
        killer.attackedBy = null; // no killer of its own to watch
        killer.attackedDamage = 1000;
        killer.isHit = true;
        m.Frames(1);
        Assert.True(killer.isDead);
        var next = main.standIn!;
        Assert.NotSame(killer.GameObject, next);
        // With no other fighter alive the distance falls back to the largest float and the check
        // below passes. The half unit of slack there allows for movement during the frame, as
        // killerAt was read before it.
        float nearest = main.playersAlive.Where(g => g != next).Select(g => Vector3.Distance(g.Transform.Position, killerAt)).DefaultIfEmpty(float.MaxValue).Min();
        Assert.True(Vector3.Distance(next.Transform.Position, killerAt) <= nearest + 0.5f);

        // Until the player is back, every frame's view rests on a living fighter's follow point.
        while (m.Player.isDead)
        {
            m.Frames(1);
            if (!m.Player.isDead) break;
            var watched = main.WatchedPoint;
            // The watched point carries no owner, so the owner is found as the living fighter
            // whose follow point lies within a millimetre-sized 0.001 of it.
            var owner = main.playersAlive.FirstOrDefault(g => Vector3.Distance(g.Transform.GetChild(0).Position, watched) < 1e-3f);
            Assert.NotNull(owner);
            Assert.False(owner!.GetComponent<Knockabout.Game.Fighter.RagdollPlayer>()!.isDead);
        }
        m.AssertNoErrors();
    }
}
