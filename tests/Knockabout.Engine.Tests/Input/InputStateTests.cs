using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;

namespace Knockabout.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>Records what a behaviour sees of one key in each frame's update.</summary>
    private sealed class KeyProbe : Behaviour
    {
        public Key key;
        public readonly List<string> seen = new();

        protected override void Update()
        {
            var s = Controls.State;
            seen.Add($"{(s.GetKey(key) ? "held" : "-")}{(s.GetKeyDown(key) ? " down" : "")}{(s.GetKeyUp(key) ? " up" : "")}");
        }
    }

    private static (HeadlessHost host, InputState input) Make()
    {
        var host = new HeadlessHost();
        return (host, InputState.Of(host.Runtime));
    }

    [Fact]
    public void Pressed_and_released_last_one_frame_and_reads_between_frames_change_nothing()
    {
        var (host, input) = Make();
        var probe = new GameObject("probe").AddComponent(new KeyProbe { key = Key.W });
        host.StepFrames(1);

        input.SetKey(Key.W, true);
        host.StepFrames(1);
        // A test (or the drawing) reading between frames must not eat the next frame's edges.
        Assert.True(input.GetKeyDown(Key.W));
        Assert.True(input.GetKeyDown(Key.W));
        host.StepFrames(2);
        input.SetKey(Key.W, false);
        Assert.True(input.GetKey(Key.W)); // written state waits for the next frame
        host.StepFrames(2);

        Assert.Equal(new[] { "-", "held down", "held", "held", "- up", "-" }, probe.seen);
    }

    [Fact]
    public void Alternating_frames_show_every_edge()
    {
        var (host, input) = Make();
        var probe = new GameObject("probe").AddComponent(new KeyProbe { key = Key.Space });
        input.SetKey(Key.Space, true);
        host.StepFrames(1);
        input.SetKey(Key.Space, false);
        host.StepFrames(1);
        input.SetKey(Key.Space, true);
        host.StepFrames(1);
        Assert.Equal(new[] { "held down", "- up", "held down" }, probe.seen);
    }

    [Fact]
    public void Scroll_wheel_axis_sums_the_frame_and_returns_to_zero()
    {
        var (host, input) = Make();
        input.AddScroll(InputState.WheelNotch);
        input.AddScroll(InputState.WheelNotch);
        host.StepFrames(1);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(0.2f, input.ScrollWheel, 5);
        host.StepFrames(1);
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));

        input.AddScroll(-0.1f);
        host.StepFrames(1);
        Assert.Equal(-0.1f, input.GetAxis("Mouse ScrollWheel"), 5);
        var e = Assert.Throws<ArgumentException>(() => input.GetAxis("Mouse Scrollwheel"));
        Assert.Contains("Mouse Scrollwheel", e.Message);
    }

    [Fact]
    public void Mouse_position_buttons_and_movement()
    {
        var (host, input) = Make();
        input.SetMousePosition(new Vector2(100, 50));
        input.SetMouseButton(MouseButton.Left, true);
        host.StepFrames(1);
        input.SetMousePosition(new Vector2(130, 40));
        host.StepFrames(1);
        Assert.Equal(new Vector2(130, 40), input.MousePosition);
        Assert.Equal(new Vector2(130, 720 - 40), input.MouseScreenPoint);
        Assert.Equal(30f, input.GetAxis("Mouse X"));
        Assert.Equal(10f, input.GetAxis("Mouse Y")); // up the screen is positive
        Assert.True(input.GetMouseButton(MouseButton.Left));
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(MouseButton.Left, false);
        host.StepFrames(1);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }

    [Theory]
    // raw left stick, raw right stick -> Horizontal, Vertical, Horizontal2, Vertical2 (dead zone 0.2)
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0.15f, 0.1f, 0f, 0f, 0f, 0f, 0f, 0f)]      // inside the dead zone
    [InlineData(0.6f, 0f, 0f, 0f, 0.5f, 0f, 0f, 0f)]       // rescaled: the zone's edge reads 0, the rim 1
    [InlineData(1f, 1f, 0f, 0f, 0.7071f, 0.7071f, 0f, 0f)] // a corner is held to length 1
    [InlineData(0f, 0f, -1f, 0.6f, 0f, 0f, -0.8575f, 0.5145f)]
    public void Gamepad_sticks_feed_the_movement_and_attack_axes(float lx, float ly, float rx, float ry, float h, float v, float h2, float v2)
    {
        var (host, input) = Make();
        input.SetPadConnected(true);
        input.SetStick(Stick.Left, new Vector2(lx, ly));
        input.SetStick(Stick.Right, new Vector2(rx, ry));
        host.StepFrames(1);
        Assert.Equal(h, input.GetAxis("Horizontal"), 1e-3f);
        Assert.Equal(v, input.GetAxis("Vertical"), 1e-3f);
        Assert.Equal(h2, input.GetAxis("Horizontal2"), 1e-3f);
        Assert.Equal(v2, input.GetAxis("Vertical2"), 1e-3f);
        Assert.Equal(new Vector2(h, v), input.MoveStick, new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(h2, v2), input.AttackStick, new Vector2Comparer(1e-3f));
    }

    [Theory]
    [InlineData(PadButton.A, GameButton.Jump)]
    [InlineData(PadButton.X, GameButton.Pick)]
    [InlineData(PadButton.Y, GameButton.Weapon)]
    [InlineData(PadButton.B, GameButton.Back)]
    [InlineData(PadButton.Start, GameButton.Start)]
    [InlineData(PadButton.DpadUp, GameButton.Up)]
    [InlineData(PadButton.DpadDown, GameButton.Down)]
    [InlineData(PadButton.DpadLeft, GameButton.Left)]
    [InlineData(PadButton.DpadRight, GameButton.Right)]
    public void Gamepad_buttons_map_onto_game_buttons(PadButton pad, GameButton button)
    {
        var (host, input) = Make();
        input.SetPadConnected(true);
        input.SetPadButton(pad, true);
        host.StepFrames(1);
        Assert.True(input.GetButton(button), $"{pad} should hold {button}");
        Assert.True(input.GetButtonDown(button));
        foreach (var other in Enum.GetValues<GameButton>())
            if (other != button) Assert.False(input.GetButton(other), $"{pad} should not hold {other}");
        input.SetPadButton(pad, false);
        host.StepFrames(1);
        Assert.True(input.GetButtonUp(button));
    }

    [Fact]
    public void Keys_feed_game_buttons_but_never_the_stick_axes_and_a_missing_pad_reads_released()
    {
        var (host, input) = Make();
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.D, true);
        // A pad that was unplugged with a stick held and a button down.
        input.SetStick(Stick.Left, new Vector2(1, 0));
        input.SetPadButton(PadButton.Y, true);
        host.StepFrames(1);
        Assert.True(input.GetButton(GameButton.Jump));
        Assert.True(input.GetButton(GameButton.Back));
        Assert.False(input.GetButton(GameButton.Weapon));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.False(input.PadConnected);
    }

    [Fact]
    public void Each_loop_has_its_own_input_and_the_short_accessor_reads_the_current_one()
    {
        var (a, inputA) = Make();
        var (b, inputB) = Make();
        inputA.SetKey(Key.J, true);
        a.StepFrames(1);
        b.StepFrames(1);
        Assert.False(Controls.GetKey(Key.J)); // b ran last on this thread
        a.Runtime.MakeCurrent();
        Assert.True(Controls.GetKey(Key.J));
        Assert.Same(inputA, Controls.State);
        Assert.NotSame(inputA, inputB);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector2 obj) => 0;
    }
}
