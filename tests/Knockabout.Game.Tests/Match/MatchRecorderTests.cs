using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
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

    [Fact]
    public void The_hazards_figures_start_at_zero_and_count_blasts_crates_placed_items_and_fighters_thrown_out()
    {
        var m = new MatchRig(mode: 2, stage: 1, setup: d => d.itemAmount[5] = 1);
        var rec = MatchRecorder.Install(m.Runtime);
        rec.Follow(m.Main);
        m.RunUntilGo();
        m.RunTo(4);
        var counts = rec.MomentCounts;
        foreach (var name in new[] { MatchRecorder.HazardKnocksOut, MatchRecorder.CrateOpened, MatchRecorder.ItemPlaced, MatchRecorder.ThrownOut })
            Assert.Equal(0, counts[name]);

        var bots = m.Main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!).Where(r => r.bot && !r.isSleeping).ToList();
        GameObject.Instantiate(PropLibrary.Of(m.Runtime).Blast, bots[0].Transform.Position + new Vector3(0, -0.5f, 0), System.Numerics.Quaternion.Identity);
        var crate = GameObject.Instantiate(PropLibrary.Of(m.Runtime).Parachute, new Vector3(-24, 3, -24), System.Numerics.Quaternion.Identity);
        m.Main.OpenInventory();
        m.Frames(4);
        var input = InputState.Of(m.Runtime);
        input.SetKey(Bindings.Of(m.Runtime).KeyOf(GameAction.PlaceItem), true);
        m.Frames(1);
        input.SetKey(Bindings.Of(m.Runtime).KeyOf(GameAction.PlaceItem), false);
        bots[1].rb!.Position = new Vector3(0, 1.4f, MatchRecorder.ArenaReach + 20f);
        m.RunTo(8);

        Assert.True(counts[MatchRecorder.HazardKnocksOut] >= 1, "the blast's knock-out was not counted");
        Assert.Equal(1, counts[MatchRecorder.CrateOpened]);
        Assert.Equal(1, counts[MatchRecorder.ItemPlaced]);
        Assert.Equal(1, counts[MatchRecorder.ThrownOut]);
        Assert.False(crate);
        m.AssertNoErrors();
    }
}
