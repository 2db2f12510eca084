/*
 * Checks the announcement made when a fighter dies, for each mode number and pairing of victim and
 * attacker. The theory takes a row of Lines, has Make turn its words into fighters in a fresh
 * FightRig, lets the rig carry out the kill, and reads back the notification text, its timer and
 * the killer's count. The two facts cover what the table leaves out: mode 0, which stays silent,
 * and a killer whose object has been destroyed.
 */
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class KillFeedTests
{
    /// <summary>
    /// In the campaign rows G colours the death of an enemy and R that of the player or an ally. In
    /// the versus rows G is kept for the player's own kills, so a bot killed by an ally is still R.
    /// </summary>
    private const string G = "<color=#AAFF8C>", R = "<color=#FF8C8C>", E = "</color>";

    // Fighters: "you" the player; in the campaign "grunt" an enemy, "boss" a named enemy, "ally" a named
    // bot on the player's side; in the versus modes "bot7" and "bot3", each on a team of its own. "-" is
    // no attacker (nobody hit the victim within the last second).
    public static TheoryData<int, string, string, string, bool> Lines => new()
    {
        // Campaign.
        { 1, "grunt", "you", "YOU" + G + " killed an enemy" + E, false },
        { 1, "boss", "you", "Boss" + G + " killed by " + E + "YOU", false },
        { 1, "grunt", "ally", "Ally" + G + " killed an enemy " + E, false },
        { 1, "boss", "ally", "Boss" + G + " killed by " + E + "Ally", false },
        { 1, "ally", "grunt", "Ally" + R + " killed by enemy" + E, false },
        { 1, "ally", "boss", "Ally" + R + " killed by " + E + "Boss", false },
        { 1, "you", "grunt", "YOU" + R + " killed by enemy" + E, false },
        { 1, "you", "boss", "YOU" + R + " killed by " + E + "Boss", true },
        { 1, "you", "-", "YOU" + R + " got killed " + E, false },
        { 1, "ally", "-", "Ally" + R + " got killed" + E, false },
        { 1, "boss", "-", "Boss" + G + " got killed" + E, false },
        { 1, "grunt", "-", G + "Enemy got killed" + E, false },
        // Deathmatch.
        { 2, "bot7", "you", "Bot7" + G + " killed by " + E + "YOU", false },
        { 2, "bot7", "bot3", "Bot7" + R + " killed by " + E + "Bot3", false },
        { 2, "you", "bot3", "YOU" + R + " killed by " + E + "Bot3", true },
        { 2, "bot7", "-", "Bot7" + R + " got killed" + E, false },
        { 2, "you", "-", "YOU" + R + " got killed " + E, false },
        // Team deathmatch.
        { 3, "grunt", "you", "Grunt" + G + " killed by " + E + "YOU", false },
        { 3, "grunt", "ally", "Grunt" + R + " killed by " + E + "Ally", false },
        { 3, "ally", "grunt", "Ally" + R + " killed by " + E + "Grunt", false },
        { 3, "you", "grunt", "YOU" + R + " killed by " + E + "Grunt", true },
        { 3, "ally", "-", "Ally" + R + " got killed" + E, false },
        { 3, "you", "-", "YOU" + R + " got killed " + E, false },
    };

    /// <summary>
    /// The comparison is exact, down to spaces: the "YOU got killed " rows end in a space inside
    /// the colour tag, while the same line for "Ally" does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_death_is_announced_on_the_notification_line(int mode, string victim, string attacker, string line, bool atOnce)
    {
        var rig = new FightRig(mode);
        var v = Make(rig, victim)!;
        var a = Make(rig, attacker);

        rig.Kill(v, a);

        Assert.Equal(line, rig.NotificationTxt.Text);
        Assert.Equal(3f, rig.Main.notiTimer);
        // With no attacker both sides are 0, so this line tells something only in rows with a
        // killer: exactly one kill must be credited.
        Assert.Equal(a != null ? 1 : 0, a?.killCount ?? 0);
        // The flag is asked of KillFeed directly. It is true in three rows, one per mode, where
        // the player dies to a fighter whose name is shown.
        Assert.Equal(atOnce, KillFeed.Line(mode, v, a, a == rig.Player).ShowAtOnce);
    }

    [Fact]
    public void The_tutorial_announces_nothing()
    {
        var rig = new FightRig(mode: 0);
        // A real killer is passed, so the silence comes from the mode and not from a missing
        // attacker.
        rig.Kill(rig.Fighter("Dummy", team: 1), rig.Player);
        Assert.Equal("", rig.NotificationTxt.Text);
        Assert.Equal(0f, rig.Main.notiTimer);
    }

    [Fact]
    public void A_killer_whose_fighter_is_gone_is_announced_as_no_attacker()
    {
        var rig = new FightRig(mode: 2);
        var gone = rig.Fighter("Bot3", team: 3);
        var victim = rig.Fighter("Bot7", team: 7);
        Knockabout.Engine.Core.EngineObject.Destroy(gone.GameObject);
        rig.Host.StepFrames(1);

        // The death is set up by hand and credited through CreditKill, with the destroyed fighter
        // as attacker. The expected text equals the mode 2 row for "bot7" and "-".
        victim.attackedBy = gone.GameObject;
        victim.isDead = true;
        rig.Main.CreditKill(victim, victim.attackedBy);
        Assert.Equal("Bot7" + R + " got killed" + E, rig.NotificationTxt.Text);
    }

    /// <summary>
    /// "you" gives the rig's own player and the other names add a new fighter; "-" falls through to
    /// null. The ally carries the boss flag too, which goes with being named in campaign lines
    /// where a grunt is just "an enemy".
    /// </summary>
    private static RagdollPlayer? Make(FightRig rig, string who) => who switch
    {
        "you" => rig.Player,
        "grunt" => rig.Fighter("Grunt", team: 1),
        "boss" => rig.Fighter("Boss", team: 1, boss: true),
        "ally" => rig.Fighter("Ally", team: 0, boss: true),
        "bot7" => rig.Fighter("Bot7", team: 7),
        "bot3" => rig.Fighter("Bot3", team: 3),
        _ => null,
    };
}
