using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

/// <summary>
/// A simple scripted player for unattended runs: through the gamepad sticks it walks the player's fighter
/// toward the nearest living enemy, swings at it from close by, and jumps when it has stood still for a
/// second. Lives on an object kept across scene loads; install it with <see cref="Install"/>.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Within this distance of its enemy the script attacks.</summary>
    public const float ReachDistance = 3f;

    private float _still;

    public static AutoPlayer Install(Runtime runtime)
    {
        runtime.MakeCurrent();
        var go = new GameObject("AutoPlayer");
        var ap = go.AddComponent(new AutoPlayer());
        runtime.KeepAcrossLoads(go);
        return ap;
    }

    // Written after the frame's updates: the input takes these values at the start of the next frame.
    protected override void LateUpdate()
    {
        var rt = GameObject.Runtime!;
        var input = InputState.Of(rt);
        input.SetPadConnected(true);
        var go = rt.FindWithTag(MainScript.ObjectTag);
        var ms = go ? go!.GetComponent<MainScript>() : null;
        var me = ms != null ? ms.mainRP : null;
        if (ms == null || me == null || !me || me.isDead || !ms.startGame)
        {
            Release(input);
            return;
        }

        var here = me.Transform.Position;
        GameObject? nearest = null;
        float best = float.MaxValue;
        foreach (var other in ms.playersAlive)
        {
            if (!other || other == me.GameObject) continue;
            var rp = other.GetComponent<RagdollPlayer>();
            if (rp == null || rp.isDead || rp.team == me.team) continue;
            float d = Vector3.Distance(other.Transform.Position, here);
            if (d < best) { best = d; nearest = other; }
        }
        if (nearest == null)
        {
            Release(input);
            return;
        }

        var world = nearest.Transform.Position - here;
        world.Y = 0f;
        if (world.LengthSquared() < 1e-8f) world = Vector3.UnitZ;
        world = Vector3.Normalize(world);
        // The sticks are read in the camera's space; turn the world direction back into it.
        var cam = ms.mainCamera;
        var local = cam ? Vector3.Transform(world, Quaternion.Inverse(cam!.Transform.Rotation)) : world;
        var stick = new Vector2(local.X, local.Z);
        stick = stick.LengthSquared() > 1e-8f ? Vector2.Normalize(stick) : Vector2.UnitY;

        input.SetStick(Stick.Left, stick);
        input.SetStick(Stick.Right, best < ReachDistance ? stick : Vector2.Zero);

        _still = me.velocity < 0.5f ? _still + Time.Delta : 0f;
        bool hop = _still > 1f;
        if (hop) _still = 0f;
        input.SetPadButton(PadButton.A, hop);
    }

    private static void Release(InputState input)
    {
        input.SetStick(Stick.Left, Vector2.Zero);
        input.SetStick(Stick.Right, Vector2.Zero);
        input.SetPadButton(PadButton.A, false);
    }
}
