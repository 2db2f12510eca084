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
    public void A_tap_shorter_than_a_frame_still_reads_as_one_frame_held_then_released()
    {
        var (host, input) = Make();
        var probe = new GameObject("probe").AddComponent(new KeyProbe { key = Key.Enter });
        host.StepFrames(1);
        // Press and release both arrive before the next frame (a fast click at a low frame rate).
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        input.SetMouseButton(MouseButton.Left, true);
        input.SetMouseButton(MouseButton.Left, false);
        input.SetPadConnected(true);
        input.SetPadButton(PadButton.A, true);
        input.SetPadButton(PadButton.A, false);
        host.StepFrames(1);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetPadButtonDown(PadButton.A));
        host.StepFrames(1);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(input.GetPadButtonUp(PadButton.A));
        // A key written down every frame while held is one press, not one per frame.
        for (int i = 0; i < 3; i++)
        {
            input.SetKey(Key.Enter, true);
            host.StepFrames(1);
        }
        input.SetKey(Key.Enter, false);
        host.StepFrames(1);
        Assert.Equal(new[] { "-", "held down", "- up", "held down", "held", "held", "- up" }, probe.seen);
    }

    [Fact]
    public void Keys_held_when_the_devices_come_back_from_another_loop_press_nothing_and_later_presses_count()
    {
        var (host, input) = Make();
        var probe = new GameObject("probe").AddComponent(new KeyProbe { key = Key.Escape });
        host.StepFrames(1);
        // Another loop had the window: Escape went down there (and left it), a tap of Enter came and went.
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        input.SetMouseButton(MouseButton.Left, true);
        input.ResumeHeld();
        host.StepFrames(1);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetMouseButton(MouseButton.Left));
        input.SetKey(Key.Escape, false);
        host.StepFrames(1);
        input.SetKey(Key.Escape, true);
        host.StepFrames(1);
        Assert.Equal(new[] { "-", "held", "- up", "held down" }, probe.seen);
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
        Assert.Equal(0.2f, input.ScrollWheel, 5);
        host.StepFrames(1);
        Assert.Equal(0f, input.ScrollWheel);

        input.AddScroll(-0.1f);
        host.StepFrames(1);
        Assert.Equal(-0.1f, input.ScrollWheel, 5);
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
        Assert.Equal(new Vector2(30, -10), input.MouseDelta); // y grows down the window
        Assert.True(input.GetMouseButton(MouseButton.Left));
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(MouseButton.Left, false);
        host.StepFrames(1);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }

    [Theory]
    // raw left stick, raw right stick -> both sticks after the dead zone of 0.2
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0.15f, 0.1f, 0f, 0f, 0f, 0f, 0f, 0f)]      // inside the dead zone
    [InlineData(0.6f, 0f, 0f, 0f, 0.5f, 0f, 0f, 0f)]       // rescaled: the zone's edge reads 0, the rim 1
    [InlineData(1f, 1f, 0f, 0f, 0.7071f, 0.7071f, 0f, 0f)] // a corner is held to length 1
    [InlineData(0f, 0f, -1f, 0.6f, 0f, 0f, -0.8575f, 0.5145f)]
    public void Gamepad_sticks_read_after_the_dead_zone(float lx, float ly, float rx, float ry, float h, float v, float h2, float v2)
    {
        var (host, input) = Make();
        input.SetPadConnected(true);
        input.SetStick(Stick.Left, new Vector2(lx, ly));
        input.SetStick(Stick.Right, new Vector2(rx, ry));
        host.StepFrames(1);
        Assert.Equal(new Vector2(h, v), input.GetStick(Stick.Left), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(h2, v2), input.GetStick(Stick.Right), new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void Keys_never_feed_the_sticks_and_a_missing_pad_reads_released()
    {
        var (host, input) = Make();
        input.SetKey(Key.D, true);
        // A pad that was unplugged with a stick held and a button down.
        input.SetStick(Stick.Left, new Vector2(1, 0));
        input.SetPadButton(PadButton.Y, true);
        host.StepFrames(1);
        Assert.True(input.GetKey(Key.D));
        Assert.False(input.GetPadButton(PadButton.Y));
        Assert.Equal(Vector2.Zero, input.GetStick(Stick.Left));
        Assert.False(input.PadConnected);
    }

    [Fact]
    public void The_pad_is_in_use_from_its_first_press_or_stick_until_a_key_a_click_or_a_real_mouse_move()
    {
        var (host, input) = Make();
        var steps = new List<bool>();
        void Step() { host.StepFrames(1); steps.Add(input.PadInUse); }

        input.SetPadButton(PadButton.A, true);
        Step();                                   // a pad button without a pad counts for nothing
        input.SetPadConnected(true);
        Step();                                   // the held button now goes down
        input.SetPadButton(PadButton.A, false);
        Step();                                   // stays in use while nothing else happens
        input.SetKey(Key.W, true);
        Step();                                   // a key takes over
        input.SetStick(Stick.Left, new Vector2(0.1f, 0));
        Step();                                   // inside the dead zone: still the keys
        input.SetStick(Stick.Left, new Vector2(0.9f, 0));
        Step();                                   // the stick takes it back, although W is still held
        input.SetStick(Stick.Left, Vector2.Zero);
        input.SetMousePosition(new Vector2(2, 1));
        Step();                                   // a bump of the mouse is not the player
        input.SetMousePosition(new Vector2(40, 30));
        Step();                                   // a real move is
        input.SetStick(Stick.Right, new Vector2(0, -1));
        Step();
        input.SetPadConnected(false);
        Step();                                   // unplugged
        Assert.Equal(new[] { false, true, true, false, false, true, true, false, true, false }, steps);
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
