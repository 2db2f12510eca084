/*
 * Checks Bindings: its table of defaults, how it reads keys, pad buttons, sticks and the wheel
 * through InputState, and how it restores saved key names. The input tests take host, input and
 * bindings from Make, set device state on the input, and step a frame before they read an action.
 * The others need no devices and use the static table or a plain new Bindings. The last test holds
 * the README's controls table to the same defaults.
 */
using System.Numerics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Data;

public sealed class BindingsTests
{
    /// <summary>
    /// Input and bindings both come from this host's runtime, so StepFrames advances the very state
    /// the test sets.
    /// </summary>
    private static (HeadlessHost host, InputState input, Bindings keys) Make()
    {
        var host = new HeadlessHost(1, 1f / 60f);
        return (host, InputState.Of(host.Runtime), Bindings.Of(host.Runtime));
    }

    [Theory]
    [InlineData(GameAction.Jump, Key.Space, PadButton.A)]
    [InlineData(GameAction.Pick, Key.F, PadButton.X)]
    [InlineData(GameAction.Weapon, Key.G, PadButton.Y)]
    [InlineData(GameAction.Camera, Key.C, PadButton.Select)]
    [InlineData(GameAction.TurnLeft, Key.Q, PadButton.LeftBumper)]
    [InlineData(GameAction.TurnRight, Key.E, PadButton.RightBumper)]
    [InlineData(GameAction.MenuBack, Key.Escape, PadButton.B)]
    public void An_action_is_held_and_pressed_by_its_key_or_its_pad_button(GameAction action, Key key, PadButton pad)
    {
        var (host, input, keys) = Make();
        Assert.Equal((key, pad), (keys.KeyOf(action), keys.PadOf(action)!.Value));

        input.SetKey(key, true);
        // The first frame after the key goes down reports both held and pressed. The second
        // reports held alone, because a press lasts one frame.
        host.StepFrames(1);
        Assert.True(keys.Held(input, action) && keys.Pressed(input, action));
        host.StepFrames(1);
        Assert.True(keys.Held(input, action));
        Assert.False(keys.Pressed(input, action));
        input.SetKey(key, false);

        input.SetPadConnected(true);
        input.SetPadButton(pad, true);
        // This step takes in the key's release together with the pad press, so only the pad can
        // account for the result.
        host.StepFrames(1);
        Assert.True(keys.Held(input, action) && keys.Pressed(input, action));
        // Actions in different groups may share a button, so only those bound to another button,
        // or to none, have to stay unheld.
        foreach (var other in Enum.GetValues<GameAction>())
            if (keys.PadOf(other) != pad) Assert.False(keys.Held(input, other), $"{pad} should not hold {other}");
    }

    [Fact]
    public void Every_action_has_one_row_and_no_two_actions_of_a_group_share_a_key_or_a_pad_button()
    {
        var rows = Bindings.Defaults;
        // Comparing sorted lists catches a missing action and a duplicated row alike.
        Assert.Equal(Enum.GetValues<GameAction>().OrderBy(a => a), rows.Select(r => r.Action).OrderBy(a => a));
        foreach (var group in rows.GroupBy(r => r.Group))
        {
            Assert.All(group.GroupBy(r => r.Key), k => Assert.True(k.Count() == 1, $"{group.Key}: {string.Join(", ", k.Select(r => r.Action))} share {k.Key}"));
            // Rows without a pad button are left out first, or all the nulls would form one group
            // and look like a clash.
            Assert.All(group.Where(r => r.Pad != null).GroupBy(r => r.Pad), p => Assert.True(p.Count() == 1, $"{group.Key}: {string.Join(", ", p.Select(r => r.Action))} share {p.Key}"));
        }
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Title)));
    }

    [Fact]
    public void Opposite_actions_make_an_axis_and_the_sticks_and_wheel_read_the_devices()
    {
        var (host, input, keys) = Make();
        input.SetKey(Key.D, true);
        input.SetPadConnected(true);
        input.SetStick(Stick.Left, new Vector2(0, 1));
        input.SetStick(Stick.Right, new Vector2(-1, 0));
        input.AddScroll(InputState.WheelNotch);
        host.StepFrames(1);
        Assert.Equal(1f, keys.Axis(input, GameAction.MoveLeft, GameAction.MoveRight));
        // D alone gave 1. With A held too, the two directions cancel to 0.
        input.SetKey(Key.A, true);
        host.StepFrames(1);
        Assert.Equal(0f, keys.Axis(input, GameAction.MoveLeft, GameAction.MoveRight));
        Assert.Equal(new Vector2(0, 1), Bindings.MoveStick(input));
        Assert.Equal(new Vector2(-1, 0), Bindings.AttackStick(input));

        // Scroll counts for its own frame only: had the earlier notch up been kept, this notch
        // down would bring the sum to 0.
        input.AddScroll(-InputState.WheelNotch);
        host.StepFrames(1);
        Assert.Equal(-InputState.WheelNotch, Bindings.GetAxis(input, Bindings.ScrollAxis), 5);
        var e = Assert.Throws<ArgumentException>(() => Bindings.GetAxis(input, "Mouse Scrollwheel"));
        Assert.Contains("Mouse Scrollwheel", e.Message);
    }

    [Theory]
    [InlineData(GameAction.Jump, "Space")]
    [InlineData(GameAction.Leave, "Esc")]
    [InlineData(GameAction.Inventory, "Tab")]
    [InlineData(GameAction.Pick, "F")]
    [InlineData(GameAction.FrameCounter, "F3")]
    public void Key_hints_name_the_bound_key(GameAction action, string hint)
    {
        Assert.Equal(hint, new Bindings().KeyName(action));
    }

    [Fact]
    public void Saved_keys_come_back_and_unusable_or_clashing_ones_fall_back_to_their_defaults()
    {
        var keys = new Bindings();
        var saved = new Dictionary<GameAction, string>
        {
            [GameAction.Jump] = "Q",            // fine: the camera's Q is another group
            [GameAction.Pick] = "Banana",       // no such key
            [GameAction.Weapon] = "7",          // a number, not a key's name
            [GameAction.Heal] = "F12",          // the program's screenshot key
            [GameAction.MoveForward] = "Up",
            [GameAction.MoveBack] = "Up",       // two moves on one key: one goes back, the other keeps it
            [GameAction.FrameCounter] = "F5",   // a tool key is not the player's to move
        };
        // Restore asks for each action's saved name through the callback. Actions missing from the
        // dictionary answer with an empty string, keep their defaults and are not reported as
        // dropped.
        var dropped = keys.Restore(a => saved.GetValueOrDefault(a, ""));
        Assert.Equal(Key.Q, keys.KeyOf(GameAction.Jump));
        foreach (var a in new[] { GameAction.Pick, GameAction.Weapon, GameAction.Heal, GameAction.MoveForward, GameAction.FrameCounter })
            Assert.Equal(Bindings.Row(a).Key, keys.KeyOf(a));
        Assert.Equal(Key.Up, keys.KeyOf(GameAction.MoveBack));
        // FrameCounter also kept its default but is not in the dropped list. Of the two moves on
        // Up, only MoveForward is reported. Sorting both sides leaves the order of the report
        // open.
        Assert.Equal(new[] { GameAction.MoveForward, GameAction.Pick, GameAction.Weapon, GameAction.Heal }.Order(), dropped.Order());
        // After the fallbacks no group may have two actions on one key, so a restored default must
        // not collide with an accepted saved key.
        foreach (var group in Bindings.Defaults.GroupBy(b => b.Group))
            Assert.Equal(group.Count(), group.Select(b => keys.KeyOf(b.Action)).Distinct().Count());
        Assert.Equal("Q", keys.SavedName(GameAction.Jump));
        Assert.Equal("", keys.SavedName(GameAction.Pick)); // a default key is saved as nothing
    }

    [Fact]
    public void The_readmes_controls_table_lists_every_match_action_with_its_default_key_and_pad_button()
    {
        // Climbs from the test's output folder to the nearest parent that holds a README.md.
        // Reaching the root without one leaves dir null.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // A row such as | Jump | Space | A | splits into five pieces with empty ends, so title,
        // key and pad are pieces 1 to 3. ToDictionary throws on a repeated first cell, so no two
        // three-column rows in the README may begin alike.
        var rows = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .Where(c => c.Length == 5)
            .ToDictionary(c => c[1], c => (key: c[2], pad: c[3]));
        var keys = new Bindings();
        foreach (var b in Bindings.Defaults.Where(b => Bindings.IsRebindable(b.Action)))
        {
            Assert.True(rows.TryGetValue(b.Title, out var row), $"README has no row for {b.Title}");
            Assert.Equal(keys.KeyName(b.Action), row.key);
            // For an action without a pad button the pad cell is left unchecked.
            if (b.Pad is { } pad) Assert.Equal(Bindings.PadLabel(pad), row.pad);
        }
    }
}
