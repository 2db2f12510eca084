using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

/// <summary>
/// A simple scripted player for unattended runs: through the gamepad sticks it walks the player's fighter
/// toward the nearest living enemy, stops a step away and punches straight at it (with
/// <see cref="useWeapons"/>, it fetches or draws a weapon and swings it from side to side instead), and
/// jumps when it has stood still for a second without being in reach. In the campaign it takes an offer of the
/// loot panel and a revive as a player would, after a moment's look (real seconds, so that a watcher sees
/// the panel), through the keys as a player would: the most useful reward it can take, the revive by
/// video or else by gold. Lives on an
/// object kept across scene loads; install it with <see cref="Install"/>.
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

    /// <summary>Real seconds a panel is looked at before the script chooses.</summary>
    public const float PanelLook = 2.5f;

    /// <summary>Fight with weapons (fetch one lying near, or draw one's own, and sweep it); by default the script lets go of weapons and punches.</summary>
    public bool useWeapons;

    private float _still, _sweep, _pickWait, _panelSeen;
    private Engine.UI.Button? _choice;
    private bool _keyRest;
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
        if (ms != null && AnswerPanels(ms, me))
        {
            Release(input, keys);
            return;
        }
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
        // Fists land where a swung weapon rarely strikes hard enough: without weapons it lets go of what it holds.
        if (!useWeapons && !handsFree && _pickWait <= 0f) { pick = true; _pickWait = 1f; }
        if (handsFree && useWeapons)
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
        var cam = ms.mainCamera;
        var stick = ToStick(world, cam ? cam!.Transform.Rotation : Quaternion.Identity);

        bool inReach = best < ReachDistance;
        _sweep += Time.Delta;
        // Side to side across the enemy, as a player does on the keys: a straight push only thrusts.
        float side = (int)(_sweep / SweepSeconds) % 2 == 0 ? 1f : -1f;
        float a = side * SweepAngle * MathF.PI / 180f;
        var swingWorld = Vector3.Transform(world, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        // Fists punch straight at the enemy, as the bots do; a held weapon sweeps across it.
        var swing = handsFree ? stick : ToStick(swingWorld, cam ? cam!.Transform.Rotation : Quaternion.Identity);
        input.SetStick(Stick.Left, best > StandOff ? stick : Vector2.Zero);
        input.SetStick(Stick.Right, inReach ? swing : Vector2.Zero);

        _still = me.velocity < 0.5f && !inReach ? _still + Time.Delta : 0f;
        bool hop = _still > 1f;
        if (hop) _still = 0f;
        SetPad(input, keys, GameAction.Jump, hop);
    }

    /// <summary>
    /// The stick that moves or aims along the level world direction <paramref name="world"/>: the fighter
    /// turns a stick through the camera's rotation and keeps the level part, so the stick is the one whose
    /// level image points along <paramref name="world"/>, whatever the camera's tilt.
    /// </summary>
    public static Vector2 ToStick(Vector3 world, Quaternion camera)
    {
        var right = Vector3.Transform(Vector3.UnitX, camera);
        var forward = Vector3.Transform(Vector3.UnitZ, camera);
        // Solve x·right + y·forward = world in the level plane (X, Z).
        float det = right.X * forward.Z - forward.X * right.Z;
        if (MathF.Abs(det) < 1e-6f) return Vector2.UnitY;
        float x = (world.X * forward.Z - forward.X * world.Z) / det;
        float y = (right.X * world.Z - world.X * right.Z) / det;
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitY;
    }

    // The loot offer and the revive offer wait for an answer; true while one is open.
    private bool AnswerPanels(MainScript ms, RagdollPlayer? me)
    {
        var c = ms.gameCanvas;
        var loot = c?.lootPanel != null && c.lootPanel.ActiveSelf ? c.lootPanel.GetComponent<Hud.LootPanel>() : null;
        var death = c?.deathPanel != null && c.deathPanel.ActiveSelf ? c.deathPanel.GetComponent<Hud.DeathPanel>() : null;
        if (loot == null && death == null)
        {
            _panelSeen = 0f;
            _choice = null;
            return false;
        }
        // A video it asked for is the answer until it ends; a skipped or failed one is answered anew.
        if (AdsManager.Of(GameObject.Runtime)?.Playing != null)
        {
            _panelSeen = 0f;
            _choice = null;
            return true;
        }
        _panelSeen += Time.RealDelta;
        if (_panelSeen < PanelLook) return true;
        if (_choice == null || !_choice.IsInteractable)
        {
            _choice = loot != null ? BestOffer(loot, ms, me)
                : death!.reviveButton is { IsInteractable: true } video ? video
                : death.reviveButton2 is { IsInteractable: true } gold ? gold : null;
        }
        if (_choice != null) PressByKeys(UiSystem.Of(GameObject.Runtime!), _choice);
        return true;
    }

    /// <summary>
    /// Presses <paramref name="target"/> as a player at the keys does, so that a replay of the match sees
    /// the same keys: the arrows walk the highlight to it, then Enter; one key every other frame.
    /// </summary>
    private void PressByKeys(UiSystem ui, Engine.UI.Button target)
    {
        _keyRest = !_keyRest;
        if (_keyRest) return;
        var at = ui.Selected;
        if (at == target)
        {
            ui.Input.Enter = true;
            return;
        }
        if (at == null)
        {
            ui.Input.Right = true;
            return;
        }
        var from = at.Rect;
        var to = target.Rect;
        float dx = (to.X + to.Width * 0.5f) - (from.X + from.Width * 0.5f);
        float dy = (to.Y + to.Height * 0.5f) - (from.Y + from.Height * 0.5f);
        if (MathF.Abs(dx) >= MathF.Abs(dy))
        {
            if (dx < 0f) ui.Input.Left = true;
            else ui.Input.Right = true;
        }
        else if (dy < 0f) ui.Input.Up = true;
        else ui.Input.Down = true;
    }

    private static Engine.UI.Button? BestOffer(Hud.LootPanel loot, MainScript ms, RagdollPlayer? me)
    {
        Hud.LootButton? best = null;
        int bestWorth = int.MinValue;
        foreach (var offer in new[] { loot.loot1, loot.loot2, loot.loot3 })
        {
            if (offer?.btn == null || !offer.btn.IsInteractable) continue;
            // A video costs ten seconds: among offers of equal worth the one paid otherwise wins.
            int worth = Worth(offer.lootType, ms, me) * 2 - (offer.type == Hud.LootButton.ByVideo ? 1 : 0);
            if (worth > bestWorth) { bestWorth = worth; best = offer; }
        }
        return best?.btn;
    }

    private static int Worth(string reward, MainScript ms, RagdollPlayer? me) => reward switch
    {
        MainScript.AllyAddReward => 4,
        MainScript.PlayerHealthReward => me != null && me.health < me.maxHealth * 0.7f ? 5 : 1,
        MainScript.AllyHealthReward => ms.allyCount > 0 ? 2 : 0,
        MainScript.RandomItemReward => 1,
        _ => 0,
    };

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
