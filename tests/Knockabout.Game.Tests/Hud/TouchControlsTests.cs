/*
 * Checks how the on-screen sticks react to the device in use, by feeding keys, a gamepad and a
 * pointer into a running match and reading the clusters' scale and visibility. Input is set first
 * and frames are stepped afterwards, because the controls respond during a frame. The same input
 * is also checked for the direction a stick displays, which is separate from the direction it
 * reports.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Hud;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class TouchControlsTests
{
    /// <summary>The two clusters' sizes and whether both show.</summary>
    private static (float left, float right, bool shown) State(MatchRig m)
    {
        // The X scale stands for the whole cluster, and shown is true just when both clusters are
        // active.
        var c = m.Canvas.GetComponent<TouchControls>()!;
        return (c.leftControls!.Transform.LocalScale.X, c.rightControls!.Transform.LocalScale.X, c.leftControls.ActiveSelf && c.rightControls.ActiveSelf);
    }

    [Fact]
    public void Automatic_controls_shrink_to_hints_while_keys_play_and_come_back_when_the_mouse_presses_one()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        var input = InputState.Of(m.Runtime);
        Assert.Equal((1f, 1f, true), State(m));

        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        m.Frames(2);
        Assert.Equal((TouchControls.HintScale, TouchControls.HintScale, true), State(m));
        // The movement stick shows the keys' direction; what it reports for the fighter stays its own (none).
        var shown = m.Canvas.vj!.ShownDirection;
        // W and D together give (1, 1), which normalizes to about (0.707, 0.707), so a diagonal is
        // no longer than a straight push.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), shown);
        Assert.Equal(Vector2.Zero, m.Canvas.vj.Direction);
        Assert.Equal(Knockabout.Game.Fighter.RagdollPlayer.KeyForward, m.Player.inputZ);
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        m.Frames(2);
        Assert.Equal(TouchControls.HintScale, State(m).left); // stays small until the mouse comes back
        Assert.Equal(Vector2.Zero, m.Canvas.vj.ShownDirection);

        // A press on the shrunk attack stick: full size again, and the press works the stick.
        var ui = UiSystem.Of(m.Runtime);
        var stick = m.Canvas.vj2!;
        // The centre is read after the shrink, so the press lands on the stick where it is drawn
        // now.
        ui.Input.PointerPosition = stick.ScreenRect.Center;
        ui.Input.PointerHeld = true;
        m.Frames(2);
        Assert.True(stick.IsHeld);
        Assert.Equal((1f, 1f, true), State(m));
        // The pointer is let go before the gamepad part, so a held press cannot keep the controls
        // at full size.
        ui.Input.PointerHeld = false;
        m.Frames(1);

        // A gamepad counts as keys do.
        input.SetPadConnected(true);
        input.SetStick(Stick.Left, new Vector2(0, -1));
        m.Frames(2);
        Assert.Equal(TouchControls.HintScale, State(m).right);
        Assert.Equal(-1f, m.Canvas.vj.ShownDirection.Y, 3);
        m.AssertNoErrors();
    }

    /// <summary>
    /// Both settings keep scale 1 while a key is held, so the hint size belongs to the automatic
    /// setting tested above.
    /// </summary>
    [Theory]
    [InlineData(TouchControls.Always, 1f, true)]
    [InlineData(TouchControls.Never, 1f, false)]
    public void The_setting_can_keep_the_controls_full_size_or_hide_them_whatever_plays(int setting, float scale, bool shown)
    {
        var m = new MatchRig(mode: 2, setup: d => d.touchControls = setting);
        m.RunUntilGo();
        InputState.Of(m.Runtime).SetKey(Key.I, true);
        m.Frames(2);
        Assert.Equal((scale, scale, shown), State(m));
        if (shown) Assert.Equal(new Vector2(0, 1), m.Canvas.vj2!.ShownDirection);
        m.AssertNoErrors();
    }
}
