using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

/// <summary>
/// A simple scripted player for unattended runs: through the gamepad sticks it walks the player's fighter
/// toward the nearest living enemy, stops a step away and swings at it from side to side, and jumps when
/// it has stood still for a second without being in reach. Lives on an object kept across scene loads; install it with <see cref="Install"/>.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Within this distance of its enemy the script attacks.</summary>
    public const float ReachDistance = 3f;
    /// <summary>Closer than this the script stops walking and only swings.</summary>
    public const float StandOff = 1.4f;
    /// <summary>Seconds of each sweep of the attack stick, and its angle either side of the enemy (degrees).</summary>
    public const float SweepSeconds = 0.3f, SweepAngle = 55f;

    /// <summary>A free weapon this close, and nearer than the enemy, is fetched and picked up first.</summary>
    public const float FetchDistance = 7f;

    private float _still, _sweep, _pickWait;
    private readonly List<Data.WeaponMainInfo> _weapons = new();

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
        var keys = Bindings.Of(rt);
        input.PadScripted = true;
        input.SetPadConnected(true);
        var go = rt.FindWithTag(Tags.MainScript);
        var ms = go ? go!.GetComponent<MainScript>() : null;
        var me = ms != null ? ms.mainRP : null;
        if (ms == null || me == null || !me || me.isDead || !ms.startGame)
        {
            Release(input, keys);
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
            Release(input, keys);
            return;
        }

        // Empty hands: fetch a weapon lying about, or draw one's own.
        bool handsFree = me.fistL?.pickedItem == null && me.fistR?.pickedItem == null;
        _pickWait -= Time.Delta;
        bool pick = false, draw = false, fetching = false;
        Vector3 goal = nearest.Transform.Position;
        if (handsFree)
        {
            var lying = NearestFreeWeapon(rt, here, MathF.Min(best, FetchDistance));
            if (lying != null)
            {
                goal = lying.Transform.Position;
                fetching = true;
                var flat = goal - here;
                flat.Y = 0f;
                if (flat.Length() < 1.2f && _pickWait <= 0f) { pick = true; _pickWait = 1f; }
            }
            else if (!me.noWeapon && _pickWait <= 0f) { draw = true; _pickWait = 2f; }
        }
        SetPad(input, keys, GameAction.Pick, pick);
        SetPad(input, keys, GameAction.Weapon, draw);
        // On the way to a weapon the enemy is not what the sticks aim at.
        if (fetching) best = float.MaxValue;

        var world = goal - here;
        world.Y = 0f;
        if (world.LengthSquared() < 1e-8f) world = Vector3.UnitZ;
        world = Vector3.Normalize(world);
        // The sticks are read in the camera's space; turn the world direction back into it.
        var cam = ms.mainCamera;
        var local = cam ? Vector3.Transform(world, Quaternion.Inverse(cam!.Transform.Rotation)) : world;
        var stick = new Vector2(local.X, local.Z);
        stick = stick.LengthSquared() > 1e-8f ? Vector2.Normalize(stick) : Vector2.UnitY;

        bool inReach = best < ReachDistance;
        _sweep += Time.Delta;
        // Side to side across the enemy, as a player does on the keys: a straight push only thrusts.
        float side = (int)(_sweep / SweepSeconds) % 2 == 0 ? 1f : -1f;
        float a = side * SweepAngle * MathF.PI / 180f;
        var swing = new Vector2(stick.X * MathF.Cos(a) - stick.Y * MathF.Sin(a), stick.X * MathF.Sin(a) + stick.Y * MathF.Cos(a));
        input.SetStick(Stick.Left, best > StandOff ? stick : Vector2.Zero);
        input.SetStick(Stick.Right, inReach ? swing : Vector2.Zero);

        _still = me.velocity < 0.5f && !inReach ? _still + Time.Delta : 0f;
        bool hop = _still > 1f;
        if (hop) _still = 0f;
        SetPad(input, keys, GameAction.Jump, hop);
    }

    private Data.WeaponMainInfo? NearestFreeWeapon(Runtime rt, Vector3 here, float within)
    {
        _weapons.Clear();
        rt.FindAll(_weapons);
        Data.WeaponMainInfo? found = null;
        foreach (var w in _weapons)
        {
            if (w.ownedBy != null || w.isHolding || w.GameObject.Transform.Parent != null) continue;
            float d = Vector3.Distance(w.Transform.Position, here);
            if (d < within) { within = d; found = w; }
        }
        return found;
    }

    // The script presses the pad button the action is bound to.
    private static void SetPad(InputState input, Bindings keys, GameAction action, bool down)
    {
        if (keys.PadOf(action) is { } pad) input.SetPadButton(pad, down);
    }

    private static void Release(InputState input, Bindings keys)
    {
        input.SetStick(Stick.Left, Vector2.Zero);
        input.SetStick(Stick.Right, Vector2.Zero);
        SetPad(input, keys, GameAction.Jump, false);
        SetPad(input, keys, GameAction.Pick, false);
        SetPad(input, keys, GameAction.Weapon, false);
    }
}
