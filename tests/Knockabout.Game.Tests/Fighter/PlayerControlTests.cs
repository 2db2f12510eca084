/*
 * Checks how keys, gamepad sticks and on-screen sticks become a fighter's movement and attack
 * input. Each test sets devices and state on a FightRig, runs a control frame through ControlWith
 * or ControlFrame, and reads the resulting fields of the player. Keys win over sticks axis by
 * axis, and a held on-screen stick wins over the gamepad. The later tests follow the attack
 * direction through the camera and check when the input leads to an attack or is ignored.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.Mathx;

namespace Knockabout.Game.Tests.Fighter;

public sealed class PlayerControlTests
{
    // The gamepad's sticks are held full right (movement) and full back (attack); keys override single axes.
    [Theory]
    [InlineData("", 1f, 0f, 0f, -1f)]
    [InlineData("W", 1f, 1.2f, 0f, -1f)]
    [InlineData("S", 1f, -1.2f, 0f, -1f)]
    [InlineData("WS", 1f, -1.2f, 0f, -1f)]
    [InlineData("A", -1.5f, 0f, 0f, -1f)]
    [InlineData("D", 1.5f, 0f, 0f, -1f)]
    [InlineData("AD", 1.5f, 0f, 0f, -1f)]
    [InlineData("I", 1f, 0f, 0f, 1.2f)]
    [InlineData("IK", 1f, 0f, 0f, -1.2f)]
    [InlineData("J", 1f, 0f, -1.5f, -1f)]
    [InlineData("JL", 1f, 0f, 1.5f, -1f)]
    [InlineData("WASDIJKL", 1.5f, -1.2f, 1.5f, -1.2f)]
    public void Held_keys_override_the_sticks_and_the_later_key_of_a_pair_wins(string keys, float x, float z, float x2, float z2)
    {
        var rig = new FightRig();
        rig.Input.SetPadConnected(true);
        rig.Input.SetStick(Stick.Left, new Vector2(1, 0));
        rig.Input.SetStick(Stick.Right, new Vector2(0, -1));

        // Each letter is parsed as the name of a key; the empty string gives an empty array, so no
        // key is held and the sticks alone decide.
        rig.ControlWith(keys.Select(c => Enum.Parse<Key>(c.ToString())).ToArray());

        var p = rig.Player;
        Assert.Equal((x, z, x2, z2), (p.inputX, p.inputZ, p.inputX2, p.inputZ2));
        Assert.Equal(new Vector3(x, 0, z), p.movementDir);
        Assert.False(p.isIdling);
    }

    [Fact]
    public void An_on_screen_stick_dragged_with_the_mouse_wins_over_the_gamepad_and_hands_back_when_let_go()
    {
        var rig = new FightRig();
        rig.Input.SetPadConnected(true);
        rig.Input.SetStick(Stick.Left, new Vector2(0, 1));

        rig.HoldStick(rig.Move, new Vector2(0.5f, 0f));
        rig.Player.ControlFrame();
        Assert.Equal(0.5f, rig.Player.inputX, 3);
        // The gamepad's forward push of 1 is replaced, not added to, even on the axis where the
        // on-screen stick reads 0.
        Assert.Equal(0f, rig.Player.inputZ, 3);

        rig.ReleaseStick();
        rig.Player.ControlFrame();
        Assert.Equal((0f, 1f), (rig.Player.inputX, rig.Player.inputZ));

        rig.HoldStick(rig.Aim, new Vector2(0f, -0.5f));
        // The aim stick is held while a key steers: A sets the movement to -1.5 and the attack
        // axis still comes from the on-screen stick.
        rig.ControlWith(Key.A);
        Assert.Equal(-1.5f, rig.Player.inputX);
        Assert.Equal(-0.5f, rig.Player.inputZ2, 3);
    }

    // The attack direction is turned from the camera's view into the world and flattened; the
    // movement direction stays in camera space for the walk to turn.
    [Theory]
    [InlineData(0f, 0f, Key.I, 0f, 0f, 1.2f)]        // camera looking along +Z
    [InlineData(0f, 90f, Key.I, 1.2f, 0f, 0f)]       // turned right: forward is +X
    [InlineData(0f, 90f, Key.J, 0f, 0f, 1.5f)]       // its left is +Z
    [InlineData(60f, 90f, Key.I, 0.6f, 0f, 0f)]      // tilted down 60°: half the forward push is left
    [InlineData(90f, 0f, Key.I, 0f, 0f, 1.2f)]       // straight down: nothing horizontal, kept as read
    public void The_attack_direction_is_turned_through_the_main_camera(float pitch, float yaw, Key key, float ax, float ay, float az)
    {
        var rig = new FightRig();
        rig.Camera.Transform.Rotation = Euler.FromEuler(pitch, yaw, 0f);

        // W is held in every row to show that the movement stays (0, 0, 1.2) whatever the camera
        // does. For the attack at 60° of pitch, 1.2 * cos 60° = 0.6 is left after flattening.
        rig.ControlWith(key, Key.W);

        var a = rig.Player.attackDir;
        Assert.Equal(ax, a.X, 4);
        Assert.Equal(ay, a.Y, 4);
        Assert.Equal(az, a.Z, 4);
        Assert.Equal(new Vector3(0, 0, 1.2f), rig.Player.movementDir);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]   // before "GO"
    [InlineData(true, true, false)]     // knocked out
    public void The_fighter_attacks_while_the_attack_input_is_held_once_the_match_is_on_and_it_is_awake(bool started, bool sleeping, bool attacking)
    {
        var rig = new FightRig();
        rig.Main.startGame = started;
        rig.Player.isSleeping = sleeping;

        rig.ControlWith(Key.L);
        Assert.Equal(attacking, rig.Player.isAttacking);
        // L is an attack key and not a movement key, so the fighter counts as idling even while it
        // attacks.
        Assert.True(rig.Player.isIdling);

        // A frame without keys must end the attack and clear its direction, or the fighter would
        // go on attacking after release.
        rig.ControlWith();
        Assert.False(rig.Player.isAttacking);
        Assert.Equal(Vector3.Zero, rig.Player.attackDir);
    }

    [Fact]
    public void Dead_fighters_and_bots_ignore_the_player_input()
    {
        var rig = new FightRig();
        // The match is on, so the lack of a reaction comes from the fighters themselves: one is
        // dead, the other a bot.
        rig.Main.startGame = true;
        var bot = rig.Fighter("Bot", team: 1);
        rig.Player.isDead = true;

        rig.ControlWith(Key.W, Key.L);
        bot.ControlFrame();

        Assert.Equal(Vector3.Zero, rig.Player.movementDir);
        Assert.False(rig.Player.isAttacking);
        Assert.Equal(Vector3.Zero, bot.movementDir);
        Assert.False(bot.isAttacking);
    }
}
