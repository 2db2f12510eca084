using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Fighter;

// The player's control. The score side of the fight (points, combos, kill counts, the feed) is the
// match's, taken from the fight's hit events.
public sealed partial class RagdollPlayer
{
    /// <summary>Key deflection of the forward inputs: a little past a full stick.</summary>
    public const float KeyForward = 1.2f;
    /// <summary>Key deflection of the sideways inputs.</summary>
    public const float KeySideways = 1.5f;

    /// <summary>
    /// Reads the player's sticks and keys into the movement and attack inputs, once per frame, for the
    /// player's fighter while it lives. The on-screen sticks (the mouse drags them) come first, the
    /// gamepad's sticks stand in while an on-screen stick rests, and held keys override either.
    /// </summary>
    public void ControlFrame()
    {
        if (bot || isDead || GameObject.Runtime == null) return;
        var ms = mainScript;
        var input = InputState.Of(GameObject.Runtime);
        var keys = Bindings.Of(GameObject.Runtime);

        Vector2 move = StickValue(ms?.moveStick, Bindings.MoveStick(input));
        Vector2 aim = StickValue(ms?.attackStick, Bindings.AttackStick(input));
        inputZ = move.Y;
        inputX = move.X;
        inputZ2 = aim.Y;
        inputX2 = aim.X;

        // In this order: of two opposite keys held together the later one wins.
        if (keys.Held(input, GameAction.MoveForward)) inputZ = KeyForward;
        if (keys.Held(input, GameAction.MoveBack)) inputZ = -KeyForward;
        if (keys.Held(input, GameAction.MoveLeft)) inputX = -KeySideways;
        if (keys.Held(input, GameAction.MoveRight)) inputX = KeySideways;
        if (keys.Held(input, GameAction.AttackForward)) inputZ2 = KeyForward;
        if (keys.Held(input, GameAction.AttackBack)) inputZ2 = -KeyForward;
        if (keys.Held(input, GameAction.AttackLeft)) inputX2 = -KeySideways;
        if (keys.Held(input, GameAction.AttackRight)) inputX2 = KeySideways;
        // The jump key or pad button, every frame while held, once the match has begun.
        if (keys.Held(input, GameAction.Jump) && ms != null && ms.startGame) StartRoutine(Jump());

        // The walk turns the movement into world space itself.
        movementDir = new Vector3(inputX, 0f, inputZ);

        // The attack direction keeps its length: a key drives fists and weapon harder than a full stick.
        attackDir = new Vector3(inputX2, 0f, inputZ2);
        var cam = ms?.mainCamera;
        if (cam != null)
        {
            var world = cam.TransformDirection(attackDir);
            var flat = new Vector3(world.X, 0f, world.Z);
            if (flat != Vector3.Zero) attackDir = flat;
        }

        isIdling = movementDir.Length() == 0f;
        isAttacking = attackDir.Length() != 0f && !isSleeping && !isDead && ms != null && ms.startGame;
    }

    private static Vector2 StickValue(Joystick? onScreen, Vector2 pad)
    {
        if (onScreen == null) return pad;
        var v = onScreen.Direction;
        return v != Vector2.Zero ? v : pad;
    }

    /// <summary>Points an attacker earns for a hit of <paramref name="damage"/>: half of it, at least 1 and at most 100.</summary>
    public static int HitScore(int damage) => Math.Clamp(damage / 2, 1, 100);
}
