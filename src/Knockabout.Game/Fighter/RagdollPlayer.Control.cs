using System.Globalization;
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Fighter;

// The player's control, and the score side of the fight: points for damage, the hit combo, kill counts,
// the kill combo, team scores and the kill feed.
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
        var canvas = ms != null ? ms.gameCanvas : null;
        var input = InputState.Of(GameObject.Runtime);

        Vector2 move = StickValue(canvas != null ? canvas.vj : null, input.MoveStick);
        Vector2 aim = StickValue(canvas != null ? canvas.vj2 : null, input.AttackStick);
        inputZ = move.Y;
        inputX = move.X;
        inputZ2 = aim.Y;
        inputX2 = aim.X;

        // In this order: of two opposite keys held together the later one wins.
        if (input.GetKey(Key.W)) inputZ = KeyForward;
        if (input.GetKey(Key.S)) inputZ = -KeyForward;
        if (input.GetKey(Key.A)) inputX = -KeySideways;
        if (input.GetKey(Key.D)) inputX = KeySideways;
        if (input.GetKey(Key.I)) inputZ2 = KeyForward;
        if (input.GetKey(Key.K)) inputZ2 = -KeyForward;
        if (input.GetKey(Key.J)) inputX2 = -KeySideways;
        if (input.GetKey(Key.L)) inputX2 = KeySideways;
        // Space or the pad's jump button, every frame while held.
        if (input.GetButton(GameButton.Jump) && ms != null) ms.Jump();

        // The walk turns the movement into world space itself.
        movementDir = new Vector3(inputX, 0f, inputZ);

        // The attack direction keeps its length: a key drives fists and weapon harder than a full stick.
        attackDir = new Vector3(inputX2, 0f, inputZ2);
        var cam = ms != null ? ms.mainCamera : null;
        if (cam != null)
        {
            var world = cam.Transform.TransformDirection(attackDir);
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

    /// <summary>
    /// Credits the pending hit's attacker (<see cref="attackedBy"/>, damage <see cref="attackedDamage"/>)
    /// with its points and, when the attacker is the player's fighter, raises the hit combo. Called while
    /// processing a pending hit that has an attacker.
    /// </summary>
    public void CreditHit()
    {
        var by = attackedBy;
        if (by == null) return;
        var attacker = by.GetComponent<RagdollPlayer>();
        if (attacker != null) attacker.score += HitScore(attackedDamage);

        var ms = mainScript;
        if (ms == null || ms.mainPlayer == null || by != ms.mainPlayer) return;
        var label = ms.gameCanvas != null ? ms.gameCanvas.combatComboTxt : null;
        if (label != null && label.IsActiveAndEnabled)
        {
            Replay(label);
            // The count before this hit: the first hit of a chain shows 0.
            label.Text = KillFeed.HitComboText(ms.combatCombo);
        }
        ms.combatComboCounter = KillFeed.ComboWindow;
        ms.combatCombo += 1;
    }

    /// <summary>
    /// The death's share of the score: team scores in team deathmatch, the match's head counts for a bot,
    /// a kill for the attacker (<see cref="attackedBy"/>, if any), the kill-feed line and, for a bot the
    /// player killed, the kill combo. Called once when this fighter dies, before its body goes limp.
    /// </summary>
    public void CreditKill()
    {
        var ms = mainScript;
        int mode = ms != null && ms.gameData != null ? ms.gameData.selectedMode : 0;

        if (ms != null)
        {
            if (mode == 3 && ms.rankSystem != null)
            {
                if (team != 0) ms.rankSystem.playerTeamScore += 1;
                else ms.rankSystem.enemyTeamScore += 1;
            }
            if (bot)
            {
                if (team != 0) ms.enemiesCount -= 1;
                else ms.allyCount -= 1;
            }
        }

        // An attacker whose record is gone counts as no attacker.
        var by = attackedBy;
        var killer = by != null ? by.GetComponent<RagdollPlayer>() : null;
        if (killer != null) killer.killCount += 1;
        if (ms == null) return;

        bool byPlayer = killer != null && ms.mainPlayer != null && by == ms.mainPlayer;
        var line = KillFeed.Line(mode, this, killer, byPlayer);
        if (line.Text != null)
        {
            var noti = ms.gameCanvas != null ? ms.gameCanvas.notificationTxt : null;
            if (line.ShowAtOnce && noti != null) noti.Text = line.Text;
            ms.Notification(line.Text);
        }
        if (bot && byPlayer) KillCombo(killer!, mode);
    }

    private void KillCombo(RagdollPlayer killer, int mode)
    {
        var ms = mainScript!;
        ms.killsComboCounter = KillFeed.ComboWindow;
        ms.killsCombo += 1;
        var canvas = ms.gameCanvas;
        if (canvas == null) return;

        // In team deathmatch this label shows the enemy team's score instead.
        var count = canvas.killCountTxt;
        if (mode != 3 && count != null)
        {
            string kills = killer.killCount.ToString(CultureInfo.InvariantCulture);
            if (count.Text != kills)
            {
                count.Text = kills;
                if (canvas.mainPanel != null && canvas.mainPanel.ActiveInHierarchy) Replay(count);
            }
        }

        var praise = canvas.killsComboTxt;
        if (praise != null)
        {
            int roll = ms.killsCombo <= 1 ? GameObject.Runtime!.Random.Range(0, 5) : 0;
            praise.Color = KillFeed.KillComboColor(ms.killsCombo);
            praise.Text = KillFeed.KillComboText(ms.killsCombo, roll);
        }
    }

    // Restarts a label's pop animation, if it has one, from the start of its current state.
    private static void Replay(UiElement label)
    {
        var anim = label.GetComponent<Animator>();
        if (anim != null) anim.Replay();
    }
}
