/*
 * Checks what hits and kills do to scores, kill counts, combos, head counts and the labels that
 * show them. Nearly all tests build a fresh FightRig, add fighters, send damage through rig.Hit or
 * deaths through rig.Kill, and read the outcome from the fighters, rig.Main and the labels. They
 * keep the player's own hits and kills, which drive the combos, apart from those of bots or of
 * nobody, which leave the combos at zero. Only the praise-roll test goes without a rig and calls
 * KillFeed.KillComboText directly.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class ScoreAndComboTests
{
    [Theory]
    [InlineData(1, 1)]      // every hit with an attacker scores at least 1
    [InlineData(0, 1)]
    [InlineData(5, 2)]      // half, truncated
    [InlineData(199, 99)]
    [InlineData(200, 100)]
    [InlineData(250, 100)]  // and at most 100
    public void A_hit_scores_half_its_damage_for_the_attacker_within_1_and_100(int damage, int points)
    {
        var rig = new FightRig();
        var attacker = rig.Fighter("Brute", team: 3);
        // Starting from 7 shows that points are added to the score, not written over it: damage
        // 250 halves to 125, is capped at 100, and the score must end at 107.
        attacker.score = 7;
        var victim = rig.Fighter("Target", team: 4);

        rig.Hit(victim, attacker, damage);

        Assert.Equal(7 + points, attacker.score);
        Assert.Equal(0, victim.score);
        // The attacker is not rig.Player, so the hit earns points but starts no combo and writes
        // no label.
        Assert.Equal(0, rig.Main.combatCombo);
        Assert.Equal("", rig.ComboTxt.Text);
    }

    [Fact]
    public void A_hit_without_attacker_credits_nobody()
    {
        var rig = new FightRig();
        var victim = rig.Fighter("Target", team: 4);
        rig.Hit(victim, null, 40);
        Assert.Equal(0, rig.Player.score);
        Assert.Equal(0, rig.Main.combatCombo);
        // The counter staying at zero shows that an uncredited hit does not start the combo's time
        // window either.
        Assert.Equal(0f, rig.Main.combatComboCounter);
    }

    [Fact]
    public void The_players_hits_chain_into_a_combo_that_shows_the_count_before_each_hit()
    {
        var rig = new FightRig();
        var victim = rig.Fighter("Target", team: 1);

        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            rig.Hit(victim, rig.Player, 10);
            // Each hit overwrites the label, so its text has to be collected inside the loop.
            shown.Add(rig.ComboTxt.Text);
        }

        // The label runs one behind the count: the first hit writes "0 COMBO" while combatCombo
        // becomes 1, so three hits end with "2 COMBO" and a count of 3.
        Assert.Equal(new[] { "0 COMBO", "1 COMBO", "2 COMBO" }, shown);
        Assert.Equal(3, rig.Main.combatCombo);
        // This 3 is not a tally of the three hits: a single hit also leaves 3 in the hidden-label
        // test, so each hit sets the counter afresh.
        Assert.Equal(3f, rig.Main.combatComboCounter);
        // Three hits of 10 damage earn 5 points each.
        Assert.Equal(15, rig.Player.score);
    }

    [Fact]
    public void A_hidden_combo_label_keeps_its_text_but_the_combo_still_counts()
    {
        var rig = new FightRig();
        var victim = rig.Fighter("Target", team: 1);
        // No combo writes this text, so finding it unchanged after the hit proves that a disabled
        // label is not written to.
        rig.ComboTxt.Text = "old";
        rig.ComboTxt.Enabled = false;

        rig.Hit(victim, rig.Player, 10);

        Assert.Equal("old", rig.ComboTxt.Text);
        Assert.Equal(1, rig.Main.combatCombo);
        Assert.Equal(3f, rig.Main.combatComboCounter);
    }

    [Fact]
    public void Kills_by_the_player_in_a_row_climb_the_praise_from_a_random_word_to_rampage()
    {
        var rig = new FightRig(mode: 2);
        var words = new List<string>();
        var colours = new List<Color>();
        for (int i = 0; i < 6; i++)
        {
            // Each kill needs a fresh victim; the teams 10 to 15 keep them all apart from one
            // another.
            rig.Kill(rig.Fighter("Bot" + i, team: 10 + i), rig.Player);
            words.Add(rig.KillsComboTxt.Text);
            colours.Add(rig.KillsComboTxt.Color);
            // Checked after every kill, because the counter must be set back to 3 each time and
            // not grow with the combo.
            Assert.Equal(3f, rig.Main.killsComboCounter);
        }

        // The first word is rolled at random, so only its membership in the list can be checked;
        // the later words are fixed by the count.
        Assert.Contains(words[0], new[] { "GREAT!", "FANTASTIC!", "AWESOME!", "SUPERB!", "SPENDID!" });
        Assert.Equal(new[] { "DOUBLE KILLS!", "TRIPLE KILLS!!", "ULTRA KILLS!!!", "RAMPAGE!!!!", "RAMPAGE!!!!" }, words.Skip(1));
        // Green drops by 50 a kill and stops at 10, while red stays at 255 and blue at 0, so the
        // text turns from yellow-orange towards red as the combo climbs.
        Assert.Equal(new byte[] { 210, 160, 110, 60, 10, 10 }, colours.Select(c => c.G8));
        Assert.All(colours, c => Assert.Equal((255, 0, 255), (c.R8, c.B8, c.A8)));
        Assert.Equal(6, rig.Main.killsCombo);
        Assert.Equal(6, rig.Player.killCount);
        Assert.Equal("6", rig.KillCountTxt.Text);
    }

    /// <summary>
    /// Passing the roll in makes the random first-kill word predictable. Roll 0 gives the word
    /// listed last in the membership check above, and rolls 1 to 4 give the others in order.
    /// </summary>
    [Theory]
    [InlineData(0, "SPENDID!")]
    [InlineData(1, "GREAT!")]
    [InlineData(2, "FANTASTIC!")]
    [InlineData(3, "AWESOME!")]
    [InlineData(4, "SUPERB!")]
    public void The_praise_roll_of_a_first_kill_picks_the_word(int roll, string word) =>
        Assert.Equal(word, KillFeed.KillComboText(1, roll));

    [Fact]
    public void A_kill_after_the_combo_ran_out_starts_again_at_one_with_praise()
    {
        var rig = new FightRig(mode: 1);
        // Five kills are the fewest that reach the top word: praise, double, triple, ultra,
        // rampage.
        for (int i = 0; i < 5; i++) rig.Kill(rig.Fighter("Grunt", team: 1), rig.Player);
        Assert.Equal("RAMPAGE!!!!", rig.KillsComboTxt.Text);

        // What the match driver does when the counter runs out.
        rig.Main.killsCombo = 0;
        rig.KillsComboTxt.Text = "";

        // Twelve kills, each made from a combo of zero, give twelve separate rolls; the set keeps
        // the different words seen.
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            rig.Kill(rig.Fighter("Grunt", team: 1), rig.Player);
            seen.Add(rig.KillsComboTxt.Text);
            Assert.Equal(Color.FromBytes(255, 210, 0), rig.KillsComboTxt.Color);
            // Without this reset the next kill would count as the second of a row and show "DOUBLE
            // KILLS!" in another colour.
            rig.Main.killsCombo = 0;
        }
        Assert.True(seen.Count > 1, "the first-kill praise is always the same word: " + string.Join(", ", seen));
        Assert.DoesNotContain("RAMPAGE!!!!", seen);
    }

    [Fact]
    public void In_team_deathmatch_the_kill_count_label_is_left_to_the_team_score()
    {
        var rig = new FightRig(mode: 3);
        // The kill would make the player's own count 1, so a label still reading "4" shows that it
        // was not rewritten.
        rig.KillCountTxt.Text = "4";
        rig.Kill(rig.Fighter("Red", team: 1), rig.Player);

        Assert.Equal("4", rig.KillCountTxt.Text);
        Assert.Equal(1, rig.Player.killCount);
        Assert.Equal(1, rig.Main.killsCombo);
    }

    [Fact]
    public void Kills_by_bots_count_for_the_killer_but_raise_no_player_combo()
    {
        var rig = new FightRig(mode: 2);
        var killer = rig.Fighter("Bot3", team: 3);
        rig.Kill(rig.Fighter("Bot7", team: 7), killer);
        // A death with no killer must raise neither the bot's count nor the player's.
        rig.Kill(rig.Fighter("Bot8", team: 8), null);

        Assert.Equal(1, killer.killCount);
        Assert.Equal(0, rig.Player.killCount);
        Assert.Equal(0, rig.Main.killsCombo);
        Assert.Equal("", rig.KillsComboTxt.Text);
        Assert.Equal("0", rig.KillCountTxt.Text);
    }

    // Victim kind: "player", "enemy" (a bot of team 1) or "ally" (a bot of team 0).
    [Theory]
    [InlineData(3, "enemy", 1, 0, -1, 0)]
    [InlineData(3, "ally", 0, 1, 0, -1)]
    [InlineData(3, "player", 0, 1, 0, 0)]
    [InlineData(1, "enemy", 0, 0, -1, 0)]
    [InlineData(1, "ally", 0, 0, 0, -1)]
    [InlineData(2, "player", 0, 0, 0, 0)]
    public void A_death_moves_the_team_scores_in_team_deathmatch_and_the_head_counts_for_bots(int mode, string victim, int playerTeam, int enemyTeam, int enemies, int allies)
    {
        var rig = new FightRig(mode);
        // The counts start above zero so that a drop is visible; the last four numbers of each
        // case are the expected changes, not totals.
        rig.Main.enemiesCount = 5;
        rig.Main.allyCount = 2;
        var v = victim switch
        {
            "player" => rig.Player,
            "ally" => rig.Fighter("Ally", team: 0, boss: true),
            _ => rig.Fighter("Grunt", team: 1),
        };

        // With no killer, only the victim's side can decide the result. In mode 3 a fallen enemy
        // gives the player's team a point and takes the enemy count from 5 to 4, while the
        // player's own death scores for the enemy team but leaves both head counts alone.
        rig.Kill(v, null);

        Assert.Equal((playerTeam, enemyTeam), (rig.Rank.playerTeamScore, rig.Rank.enemyTeamScore));
        Assert.Equal((5 + enemies, 2 + allies), (rig.Main.enemiesCount, rig.Main.allyCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_combo_and_kill_count_labels_pop_again_when_they_change(bool panelShown)
    {
        var rig = new FightRig(mode: 2);
        var combo = Pop(rig.ComboTxt);
        var count = Pop(rig.KillCountTxt);
        // Half a second takes the one-second clips well past their start, so a time of exactly 0
        // later on can only mean a restart.
        rig.Host.RunSeconds(0.5f);
        Assert.True(combo.NormalizedTime > 0.4f);

        rig.Hit(rig.Fighter("Bot7", team: 7), rig.Player, 10);
        Assert.Equal(0f, combo.NormalizedTime);

        // A hidden panel (the player waiting to respawn) keeps its labels still.
        rig.MainPanel.SetActive(panelShown);
        rig.Kill(rig.Fighter("Bot8", team: 8), rig.Player);
        Assert.Equal("1", rig.KillCountTxt.Text);
        // One comparison covers both cases: with the panel shown the animation must be back at 0,
        // and with it hidden it must not be, although the text changes either way.
        Assert.Equal(panelShown, count.NormalizedTime == 0f);
    }

    /// <summary>
    /// Puts an Animator with a single one-second state on the label's object and returns it, so
    /// that a test can read from NormalizedTime whether the label restarted it.
    /// </summary>
    private static Animator Pop(Label label)
    {
        var anim = label.GameObject.AddComponent(new Animator { Controller = new AnimatorController(new AnimatorState("Pop", new AnimationClip("Pop", length: 1f))) });
        return anim;
    }
}
