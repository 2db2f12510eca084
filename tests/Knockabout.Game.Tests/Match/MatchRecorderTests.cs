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
    // A bare record with a torso to tilt, wandering toward a far destination.
    private static RagdollPlayer Bot(BotRig rig, string name, Vector3 at, int team = 3)
    {
        var bot = rig.Fighter(name, at, team, routines: false);
        var torso = new GameObject(name + "Torso");
        torso.Transform.SetParent(bot.Transform, keepWorldPlacement: false);
        bot.upperBod = torso.Transform;
        bot.randomDestination = at + new Vector3(25, 0, 25);
        return bot;
    }

    private static void Tilt(RagdollPlayer rp, float degrees) =>
        rp.upperBod!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    [Fact]
    public void Stuck_time_counts_a_walking_bot_that_neither_moves_nor_closes_in_over_three_seconds_hops_included()
    {
        var rig = new BotRig();
        var rec = MatchRecorder.Install(rig.Runtime);
        rec.Follow(rig.Main);
        rig.Main.startGame = true;
        // Time stopped for the bots' random acts only: a random pause would end a stretch by chance.
        rig.Main.stopMode = true;
        var bot = Bot(rig, "Bot", Vector3.Zero);
        rig.Seconds(0.1f);
        var f = Assert.Single(rec.Fighters);

        // Walking in place for 2 s is not yet stuck; 5 s is, counted from the start of the window, and the
        // stuck hop (a pause that is not a choice) does not break the stretch.
        rig.Seconds(2f);
        Assert.Equal(0f, f.StuckSeconds);
        rig.Seconds(1.5f);
        bot.isIdling = bot.isHopping = true;
        rig.Seconds(0.8f);
        bot.isIdling = bot.isHopping = false;
        rig.Seconds(0.7f);
        Assert.InRange(f.LongestStuck, 4.8f, 5.2f);
        Assert.InRange(f.StuckSeconds, 4.8f, 5.2f);

        // A pause by choice ends it; walking on at a steady pace toward its target is progress, and so is
        // standing while the target walks up to it. Once the target stops short of it (and it still
        // means to walk) it is stuck again.
        bot.isIdling = true;
        rig.Seconds(0.5f);
        bot.isIdling = false;
        var target = Bot(rig, "Target", new Vector3(30, 0, 0), team: 4);
        bot.botCommand = RagdollPlayer.Active;
        bot.targetEnemy = target.GameObject;
        for (int i = 0; i < 240; i++)
        {
            bot.Transform.Position += new Vector3(0.02f, 0f, 0f);
            rig.Host.StepFrames(1);
        }
        for (int i = 0; i < 240; i++)
        {
            target.Transform.Position -= new Vector3(0.05f, 0f, 0f);
            rig.Host.StepFrames(1);
        }
        Assert.InRange(f.StuckSeconds, 4.8f, 5.2f);
        Assert.InRange(f.WalkingSeconds, 12.8f, 13.3f);
        rig.Seconds(4f);
        // Counted from the window in which the approach dwindled below a unit: a little before it ended.
        Assert.InRange(f.StuckSeconds, 8.8f, 9.6f);
        Assert.Equal(0, rec.NanBodies);
    }

    [Fact]
    public void Upright_time_and_unprovoked_falls_are_measured_on_the_torso()
    {
        var rig = new BotRig();
        var rec = MatchRecorder.Install(rig.Runtime);
        rec.Follow(rig.Main);
        rig.Main.startGame = true;
        var bot = Bot(rig, "Bot", Vector3.Zero);
        rig.Seconds(1f);
        var f = Assert.Single(rec.Fighters);

        // The root stays upright throughout; only the torso tips. 50° is not upright but not a fall.
        Tilt(bot, 50f);
        rig.Seconds(1f);
        Assert.Equal(0, f.UnprovokedFalls);
        Assert.InRange(f.ConsciousSeconds - f.UprightSeconds, 0.95f, 1.05f);
        // Past 60° with no hit: a fall, counted once however long it lasts and however it wobbles
        // above 45°.
        Tilt(bot, 80f);
        rig.Seconds(0.5f);
        Tilt(bot, 55f);
        rig.Seconds(0.2f);
        Tilt(bot, 80f);
        rig.Seconds(0.5f);
        Assert.Equal(1, f.UnprovokedFalls);
        // Upright again, hit, and down within a second and a half: the hit's doing.
        Tilt(bot, 0f);
        rig.Seconds(0.5f);
        rec.CountHit(new HitReport(bot, null, 5, false, false, HitSource.Fall));
        rig.Seconds(1f);
        Tilt(bot, 80f);
        rig.Seconds(0.5f);
        Assert.Equal(1, f.UnprovokedFalls);
        // Bending down to pick something up, and straightening up again, is a pose, not a fall.
        Tilt(bot, 0f);
        rig.Seconds(0.5f);
        float before = f.ConsciousSeconds;
        bot.isPicking = true;
        Tilt(bot, 100f);
        rig.Seconds(0.5f);
        bot.isPicking = false;
        rig.Seconds(0.5f);
        Tilt(bot, 0f);
        rig.Seconds(0.5f);
        Assert.Equal(1, f.UnprovokedFalls);
        Assert.InRange(f.ConsciousSeconds - before, 0f, 0.05f);
        // Knocked out and lying down: no conscious time, no fall.
        Tilt(bot, 0f);
        rig.Seconds(2f);
        float conscious = f.ConsciousSeconds;
        bot.isSleeping = true;
        Tilt(bot, 90f);
        rig.Seconds(1f);
        Assert.Equal(conscious, f.ConsciousSeconds);
        Assert.Equal(1, f.UnprovokedFalls);
        Assert.Equal(1, f.KnockOuts);
    }

    [Fact]
    public void Hits_and_kills_are_told_apart_by_source_and_weapon_and_a_teammates_blow_is_counted_as_such()
    {
        var rig = new BotRig();
        var rec = MatchRecorder.Install(rig.Runtime);
        rec.Follow(rig.Main);
        rig.Main.startGame = true;
        var a = Bot(rig, "A", Vector3.Zero, team: 3);
        var mate = Bot(rig, "Mate", new Vector3(3, 0, 0), team: 3);
        var enemy = Bot(rig, "Enemy", new Vector3(-3, 0, 0), team: 4);
        rig.Seconds(0.2f);
        var fa = rec.Fighters.Single(x => x.Name == "A");
        var fm = rec.Fighters.Single(x => x.Name == "Mate");

        rec.CountHit(new HitReport(enemy, a.GameObject, 10, false, false, HitSource.Weapon, a.GameObject, "Wooden Bat"));
        rec.CountHit(new HitReport(enemy, a.GameObject, 10, true, true, HitSource.Weapon, a.GameObject, "Wooden Bat"));
        rec.CountHit(new HitReport(enemy, a.GameObject, 5, false, false, HitSource.Punch, a.GameObject));
        // A bump credits nobody; from a teammate it is a teammate's knock-out.
        rec.CountHit(new HitReport(mate, null, 5, true, false, HitSource.Bump, a.GameObject));
        rec.CountHit(new HitReport(mate, null, 5, true, false, HitSource.Bump, enemy.GameObject));

        Assert.Equal(3, fa.HitsDealt);
        Assert.Equal(2, fa.HitsDealtBy[(int)HitSource.Weapon]);
        Assert.Equal(1, fa.HitsDealtBy[(int)HitSource.Punch]);
        Assert.Equal(1, fa.KillsBy[(int)HitSource.Weapon]);
        Assert.Equal((2, 1), (fa.WeaponHits["Wooden Bat"], fa.WeaponKills["Wooden Bat"]));
        Assert.Equal(2, fm.HitsTakenBy[(int)HitSource.Bump]);
        Assert.Equal((1, 1), (fm.TeammateHits, fm.TeammateKnockOuts));

        // Strike touches: the held weapon's, and the arms' only with empty hands.
        var fists = Bot(rig, "Fists", new Vector3(6, 0, 6));
        rig.Seconds(0.1f);
        rec.CountStrikeTouch(new StrikeTouch(a, enemy, "Wooden Bat", 20f));
        rec.CountStrikeTouch(new StrikeTouch(a, enemy, "Wooden Bat", 30f));
        rec.CountStrikeTouch(new StrikeTouch(fists, enemy, null, 40f));
        Assert.Equal((2, 1), (fa.StrikeTouches, fa.FastStrikeTouches));
        var ff = rec.Fighters.Single(x => x.Name == "Fists");
        Assert.Equal((1, 1), (ff.StrikeTouches, ff.FastStrikeTouches));
    }

    [Fact]
    public void Deaths_count_once_and_a_respawn_carries_on_in_the_same_entry()
    {
        var rig = new BotRig();
        var rec = MatchRecorder.Install(rig.Runtime);
        rec.Follow(rig.Main);
        rig.Main.startGame = true;
        var bot = Bot(rig, "Bot", Vector3.Zero);
        rig.Seconds(0.5f);
        var f = Assert.Single(rec.Fighters);
        bot.isDead = true;
        bot.killCount = 2;
        rig.Seconds(0.5f);
        rig.Main.playersAlive.Remove(bot.GameObject);
        var again = Bot(rig, "Bot", new Vector3(5, 0, 5));
        again.killCount = 3;
        again.score = 40;
        rig.Seconds(0.5f);
        Assert.Single(rec.Fighters);
        Assert.Equal((1, 3, 40), (f.Deaths, f.Kills, f.Score));
        rec.CountHit(again, null);
        Assert.Equal(1, f.HitsTaken);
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

        // The player knocked down: by an enemy's critical blow, not by a plain one or its own fall.
        seen.Clear();
        rec.CountHit(new HitReport(player, other.GameObject, 5, false, false, HitSource.Punch, other.GameObject));
        rec.CountHit(new HitReport(player, null, 5, true, false, HitSource.Fall));
        Assert.Empty(seen);
        rec.CountHit(new HitReport(player, other.GameObject, 10, true, false, HitSource.Weapon, other.GameObject, "Wooden Bat"));
        Assert.Equal(new[] { "player-knocked-down" }, seen);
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
