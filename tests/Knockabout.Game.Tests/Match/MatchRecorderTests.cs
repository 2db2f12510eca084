using System.Numerics;
using Knockabout.Game.Match;

using Knockabout.Game.Tests.Fighter;

namespace Knockabout.Game.Tests.Match;

public sealed class MatchRecorderTests
{
    [Fact]
    public void Figures_count_knock_outs_and_deaths_once_carry_on_over_a_respawn_and_time_stuck_and_upright_stretches()
    {
        var rig = new BotRig();
        var rec = MatchRecorder.Install(rig.Runtime);
        rec.Follow(rig.Main);
        rig.Main.startGame = true;
        var bot = rig.Fighter("Bot", Vector3.Zero, team: 3, routines: false);
        rig.Seconds(0.5f);
        var f = Assert.Single(rec.Fighters);
        Assert.Equal("Bot", f.Name);
        Assert.True(f.Bot);

        // Standing still while meaning to walk: 1 s, then a moving stretch, then 0.5 s: the longest is 1 s.
        bot.velocity = 0f;
        rig.Seconds(1f);
        bot.velocity = 2f;
        rig.Seconds(0.5f);
        bot.velocity = 0f;
        rig.Seconds(0.5f);
        Assert.InRange(f.LongestStuck, 1.4f, 1.55f); // the first half second counted too
        bot.velocity = 2f;

        // Knocked out for a second, lying flat: one knock-out, no conscious time meanwhile.
        float conscious = f.ConsciousSeconds;
        bot.isSleeping = true;
        bot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        rig.Seconds(1f);
        Assert.Equal(conscious, f.ConsciousSeconds);
        bot.isSleeping = false;
        // Awake but still down for a second, then upright again for a second.
        rig.Seconds(1f);
        bot.Transform.Rotation = Quaternion.Identity;
        rig.Seconds(1f);
        Assert.Equal(1, f.KnockOuts);
        Assert.InRange(f.ConsciousSeconds - f.UprightSeconds, 0.95f, 1.05f);

        // Death, then a respawn under the same root name that scores: one entry, one death, the new score.
        bot.isDead = true;
        bot.killCount = 2;
        rig.Seconds(0.5f);
        rig.Main.playersAlive.Remove(bot.GameObject);
        var again = rig.Fighter("Bot", new Vector3(5, 0, 5), team: 3, routines: false);
        again.killCount = 3;
        again.score = 40;
        rig.Seconds(0.5f);
        Assert.Single(rec.Fighters);
        Assert.Equal((1, 3, 40), (f.Deaths, f.Kills, f.Score));

        rec.CountHit(again, null);
        Assert.Equal(1, f.HitsTaken);
        Assert.Equal(0, rec.NanBodies);
    }
    [Fact]
    public void Moments_note_the_players_knock_outs_and_kills_but_not_others()
    {
        var rig = new BotRig();
        var rec = MatchRecorder.Install(rig.Runtime);
        rec.Follow(rig.Main);
        rig.Main.startGame = true;
        var player = rig.Fighter("Player", Vector3.Zero, team: 0, bot: false, routines: false);
        var other = rig.Fighter("Other", new Vector3(20, 0, 0), team: 4, routines: false);
        var bot = rig.Fighter("Bot", new Vector3(5, 0, 0), team: 3, routines: false);
        rig.Main.mainRP = player;
        var seen = new List<string>();
        rec.Moment += seen.Add;
        rig.Seconds(0.2f);

        bot.attackedBy = other.GameObject;
        bot.isSleeping = true;
        rig.Seconds(0.2f);
        bot.isSleeping = false;
        rig.Seconds(0.2f);
        Assert.Empty(seen);

        bot.attackedBy = player.GameObject;
        bot.isSleeping = true;
        rig.Seconds(0.2f);
        bot.isDead = true;
        rig.Seconds(0.2f);
        Assert.Equal(new[] { "player-knocks-out", "player-kills" }, seen);
        Assert.Equal(1, rec.MomentCounts["player-kills"]);
    }
}
