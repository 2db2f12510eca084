using System.Globalization;
using Knockabout.Engine.Animation;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// The score side of the fight, taken from every processed hit: points for damage and the player's hit
// combo, and on a death the team scores, head counts, the killer's kill, the feed line and the player's
// kill combo; then the standings are brought up to date.
public sealed partial class MainScript
{
    private FightEvents? _fight;

    internal void ListenToFight()
    {
        if (_fight != null) return;
        _fight = FightEvents.Of(GameObject.Runtime!);
        _fight.HitApplied += OnHitApplied;
    }

    protected override void OnDestroyed()
    {
        if (_fight != null) _fight.HitApplied -= OnHitApplied;
        _fight = null;
    }

    private void OnHitApplied(HitReport hit)
    {
        if (hit.Attacker != null) CreditHit(hit);
        if (hit.Killed) CreditKill(hit.Victim, hit.Attacker);
        rankSystem?.SortData();
    }

    /// <summary>
    /// Credits a hit's attacker with its points and, when the attacker is the player's fighter, raises the
    /// hit combo (its label shows the count before this hit, so the first hit of a chain shows 0).
    /// </summary>
    public void CreditHit(HitReport hit)
    {
        var by = hit.Attacker;
        if (by == null) return;
        var attacker = by.GetComponent<RagdollPlayer>();
        if (attacker != null) attacker.score += RagdollPlayer.HitScore(hit.Damage);

        if (mainPlayer == null || by != mainPlayer) return;
        var label = gameCanvas != null ? gameCanvas.combatComboTxt : null;
        if (label != null && label.IsActiveAndEnabled)
        {
            Replay(label);
            label.Text = KillFeed.HitComboText(combatCombo);
        }
        combatComboCounter = KillFeed.ComboWindow;
        combatCombo += 1;
    }

    /// <summary>
    /// The death of <paramref name="victim"/>, last hit by <paramref name="by"/> (a fighter root) or by
    /// nobody: team scores in team deathmatch, the head counts for a bot, a kill for the killer, the feed
    /// line and, for a bot the player killed, the kill combo.
    /// </summary>
    public void CreditKill(RagdollPlayer victim, Engine.Core.GameObject? by)
    {
        int mode = gameData != null ? gameData.selectedMode : 0;
        if (mode == 3 && rankSystem != null)
        {
            if (victim.team != 0) rankSystem.playerTeamScore += 1;
            else rankSystem.enemyTeamScore += 1;
        }
        if (victim.bot)
        {
            if (victim.team != 0) enemiesCount -= 1;
            else allyCount -= 1;
        }

        // An attacker whose record is gone counts as no attacker.
        var killer = by != null ? by.GetComponent<RagdollPlayer>() : null;
        if (killer != null) killer.killCount += 1;

        bool byPlayer = killer != null && mainPlayer != null && by == mainPlayer;
        var line = KillFeed.Line(mode, victim, killer, byPlayer);
        if (line.Text != null)
        {
            var noti = gameCanvas != null ? gameCanvas.notificationTxt : null;
            if (line.ShowAtOnce && noti != null) noti.Text = line.Text;
            Notification(line.Text);
        }
        if (victim.bot && byPlayer) KillCombo(killer!, mode);
    }

    private void KillCombo(RagdollPlayer killer, int mode)
    {
        killsComboCounter = KillFeed.ComboWindow;
        killsCombo += 1;
        var canvas = gameCanvas;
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
            int roll = killsCombo <= 1 ? GameObject.Runtime!.Random.Range(0, 5) : 0;
            praise.Color = KillFeed.KillComboColor(killsCombo);
            praise.Text = KillFeed.KillComboText(killsCombo, roll);
        }
    }

    // Restarts a label's pop animation, if it has one, from the start of its current state.
    private static void Replay(UiElement label)
    {
        var anim = label.GetComponent<Animator>();
        if (anim != null) anim.Replay();
    }
}
