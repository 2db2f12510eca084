using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class BotBehaviourTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_bot_next_to_an_enemy_attacks_by_rank_and_a_rank_0_bot_turns_on_its_attacker_without_waking_up(int rank, bool attacks)
    {
        var rig = new BotRig();
        rig.Main.startGame = true;
        var acts = new RecordedActions();
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3, rank: rank, actions: acts);
        var player = rig.Fighter("Me", new Vector3(2, 0, 0), team: 0, bot: false);
        var other = rig.Fighter("Other", new Vector3(-12, 0, 8), team: 4, routines: false);
        rig.Main.mainPlayer = player.GameObject;

        rig.Each(20f, () =>
        {
            if (rank == 0) Assert.NotEqual(RagdollPlayer.Active, bot.botCommand);
        });
        Assert.Equal(attacks, acts.Attacks > 0);
        if (!attacks)
        {
            Assert.Equal(0, acts.Attacks);
            // Hit by a bot that is after someone else: the target changes, the mood does not.
            other.targetEnemy = player.GameObject;
            bot.BotOnHit(other.GameObject);
            Assert.Same(other.GameObject, bot.targetEnemy);
            Assert.Equal(RagdollPlayer.Passive, bot.botCommand);
            rig.Seconds(10f);
            Assert.Equal(0, acts.Attacks);
        }
    }

    [Fact]
    public void A_bot_whose_enemies_are_all_gone_becomes_passive_and_targetless_and_both_routines_end_at_its_death()
    {
        var rig = new BotRig();
        rig.Main.startGame = true;
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3, rank: 4);
        var enemy = rig.Fighter("Enemy", new Vector3(8, 0, 0), team: 4, routines: false);
        rig.Seconds(2.5f);
        Assert.Same(enemy.GameObject, bot.targetEnemy);
        Assert.Equal(RagdollPlayer.Active, bot.botCommand);

        // A death takes the fighter out of the living list.
        enemy.isDead = true;
        rig.Main.playersAlive.Remove(enemy.GameObject);
        rig.Seconds(0.5f);
        Assert.Null(bot.targetEnemy);
        Assert.Equal(RagdollPlayer.Passive, bot.botCommand);

        // A new enemy: the rank-4 bot takes it on; then the bot itself dies and drops everything.
        var next = rig.Fighter("Next", new Vector3(-8, 0, 0), team: 5, routines: false);
        rig.Seconds(5f);
        Assert.Same(next.GameObject, bot.targetEnemy);
        Assert.Equal(RagdollPlayer.Active, bot.botCommand);
        bot.isDead = true;
        rig.Seconds(5f);
        Assert.Null(bot.targetEnemy);
        Assert.Equal(RagdollPlayer.Passive, bot.botCommand);
    }

    [Fact]
    public void A_bot_ringed_by_three_awake_bots_backs_off_for_3_or_4_seconds_toward_a_point_at_least_15_away()
    {
        var rig = new BotRig(seed: 11);
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3);
        var ring = new List<RagdollPlayer>();
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.Tau / 3f;
            ring.Add(rig.Fighter("Ring" + k, new Vector3(3 * MathF.Cos(a), 0, 3 * MathF.Sin(a)), team: 4 + k, routines: false));
        }
        rig.Fighter("Far", new Vector3(20, 0, 20), team: 9, routines: false);

        float avoided = 0f, firstAvoid = -1f, t = 0f;
        rig.Each(12f, () =>
        {
            t += rig.Host.FrameTime;
            if (bot.isAvoiding)
            {
                if (firstAvoid < 0f) firstAvoid = t;
                avoided += rig.Host.FrameTime;
            }
            // Once the ring has been noticed, take it away so the back-off is not renewed.
            if (firstAvoid >= 0f && ring[0].isSleeping == false) foreach (var r in ring) r.isSleeping = true;
        });
        Assert.True(firstAvoid > 0f, "the crowded bot never backed off");
        Assert.InRange(avoided, 2.95f, 4.05f);
        Assert.False(bot.isFindingPath);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), bot.randomDestination) >= RagdollPlayer.FarDistance,
            $"backed off toward {bot.randomDestination}, too near");
    }

    [Fact]
    public void Knocked_out_neighbours_do_not_crowd_a_bot()
    {
        var rig = new BotRig(seed: 11);
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3);
        for (int k = 0; k < 3; k++)
            rig.Fighter("Ring" + k, new Vector3(3 - 3 * k, 0, 2), team: 4 + k, routines: false).isSleeping = true;
        rig.Each(5f, () => Assert.False(bot.isAvoiding));
    }

    [Fact]
    public void A_bot_standing_still_for_half_a_second_in_total_picks_a_new_destination_and_hops()
    {
        var rig = new BotRig();
        var acts = new RecordedActions();
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3, actions: acts, routines: false);
        rig.Fighter("Enemy", new Vector3(20, 0, 0), team: 4, routines: false);
        bot.randomDestination = new Vector3(-20, 0, -20);
        bot.velocity = 0f;

        // Before the match starts nothing counts.
        rig.Seconds(1f);
        Assert.Equal(0, acts.JumpOvers);
        rig.Main.startGame = true;

        // Idling and attacking do not count; moving frames pause the count without resetting it.
        bot.isIdling = true;
        rig.Seconds(1f);
        bot.isIdling = false;
        bot.isAttacking = true;
        rig.Seconds(1f);
        bot.isAttacking = false;
        Assert.Equal(0, acts.JumpOvers);
        rig.Seconds(0.3f);
        bot.velocity = 3f;
        rig.Seconds(1f);
        Assert.Equal(0, acts.JumpOvers);
        var before = bot.randomDestination;
        bot.velocity = 0f;
        rig.Seconds(0.25f);
        Assert.Equal(1, acts.JumpOvers);
        Assert.NotEqual(before, bot.randomDestination);
    }

    [Fact]
    public void Reaction_to_a_hit_keeps_an_avoiding_bots_target_only_against_a_bot_after_someone_else()
    {
        var rig = new BotRig();
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3, rank: 2, routines: false);
        var keep = rig.Fighter("Keep", new Vector3(9, 0, 0), team: 4, routines: false);
        var botAttacker = rig.Fighter("BotAttacker", new Vector3(1, 0, 0), team: 5, routines: false);
        var player = rig.Fighter("Me", new Vector3(-1, 0, 0), team: 0, bot: false);

        // (avoiding, attacker, attacker's own target is this bot) -> new target is the attacker
        var cases = new (bool avoiding, RagdollPlayer attacker, bool afterMe, bool switches)[]
        {
            (false, botAttacker, false, true),
            (true, botAttacker, false, false),
            (true, botAttacker, true, true),
            (true, player, false, true),
        };
        foreach (var c in cases)
        {
            bot.botCommand = RagdollPlayer.Passive;
            bot.targetEnemy = keep.GameObject;
            bot.isAvoiding = c.avoiding;
            c.attacker.targetEnemy = c.afterMe ? bot.GameObject : keep.GameObject;
            bot.BotOnHit(c.attacker.GameObject);
            Assert.Same(c.switches ? c.attacker.GameObject : keep.GameObject, bot.targetEnemy);
            Assert.Equal(RagdollPlayer.Active, bot.botCommand);
        }
    }

    [Fact]
    public void A_target_another_bot_is_on_is_given_up_unless_it_is_the_player_and_an_attacking_player_close_by_is_answered()
    {
        var rig = new BotRig();
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3, rank: 0);
        var player = rig.Fighter("Me", new Vector3(12, 0, 0), team: 0, bot: false);
        var enemy = rig.Fighter("Enemy", new Vector3(-12, 0, 0), team: 4, routines: false);
        rig.Fighter("Crowder", new Vector3(-12, 0, 2), team: 5, routines: false);
        rig.Main.mainPlayer = player.GameObject;

        // The target sits next to another bot: it is dropped on every pass and redrawn.
        int kept = 0, passes = 0;
        rig.Seconds(1.1f);
        rig.Each(6f, () =>
        {
            passes++;
            if (bot.targetEnemy == enemy.GameObject) kept++;
        });
        Assert.True(kept < passes / 4, $"kept the crowded target {kept} of {passes} frames");

        // The player has a bot next to it too, yet stays a target once chosen.
        rig.Fighter("PlayerCrowder", new Vector3(12, 0, 2), team: 6, routines: false);
        bot.targetEnemy = player.GameObject;
        rig.Each(3f, () => Assert.Same(player.GameObject, bot.targetEnemy));

        // An attacking player within 5 is answered at once, and the back-off ends.
        player.Transform.Position = new Vector3(3, 0, 0);
        player.isAttacking = true;
        bot.targetEnemy = enemy.GameObject;
        bot.isAvoiding = true;
        rig.Seconds(0.4f);
        Assert.Same(player.GameObject, bot.targetEnemy);
        Assert.False(bot.isAvoiding);
    }

    [Fact]
    public void An_active_bot_chases_its_target_and_circles_it_once_close_and_a_passive_one_wanders_to_its_destination()
    {
        var rig = new BotRig();
        var bot = rig.Fighter("Bot", new Vector3(0, 0, 0), team: 3, routines: false);
        var enemy = rig.Fighter("Enemy", new Vector3(10, 0, 0), team: 4, routines: false);
        bot.randomDestination = new Vector3(-20, 0, 0);
        bot.targetEnemy = enemy.GameObject;

        bot.botCommand = RagdollPlayer.Active;
        rig.Seconds(0.2f);
        Assert.Equal(enemy.Transform.Position, bot.navAgent!.Destination);
        Assert.InRange(Vector3.Distance(bot.randomEnemyLoc, enemy.Transform.Position), 0f, 3f * MathF.Sqrt(2f));

        bot.Transform.Position = new Vector3(9.5f, 0, 0);
        rig.Seconds(0.1f);
        Assert.Equal(bot.randomEnemyLoc, bot.navAgent.Destination);

        bot.botCommand = RagdollPlayer.Passive;
        bot.Transform.Position = Vector3.Zero;
        rig.Seconds(0.1f);
        Assert.Equal(bot.randomDestination, bot.navAgent.Destination);
        // The agent runs ahead of its fighter, never farther than the fighter can follow.
        rig.Each(3f, () => Assert.InRange(bot.navDistance, 0f, 6.5f));
    }

    [Fact]
    public void Chasing_a_target_up_on_a_platform_the_agent_leads_round_by_the_ramp_not_into_the_wall()
    {
        // A platform 3 high, x -5..5 and z 10..20, with its ramp on the south side; the bot stands east
        // of it on the ground, the target on top: the straight line between them runs through the wall.
        var layout = new Knockabout.Game.Content.Stages.StageLayout { Name = "T", Title = "T" };
        layout.Ramp(new Vector3(0, 0, 2.5f), 7.5f, 3f, 4f, 0f, default);
        var rig = new BotRig(ground: () =>
        {
            BotRig.Block(new Vector3(0, 1.5f, 15), new Vector3(10, 3, 10));
            foreach (var b in layout.Blocks) BotRig.Block(b.Center, b.Size, b.EulerDegrees);
        });
        // Roots stand 1.4 above the feet, as a fighter's do.
        var bot = rig.Fighter("Bot", new Vector3(6.2f, 1.4f, 15), team: 3, routines: false);
        var enemy = rig.Fighter("Enemy", new Vector3(2, 4.4f, 15), team: 4, routines: false);
        bot.targetEnemy = enemy.GameObject;
        bot.botCommand = RagdollPlayer.Active;
        var mesh = bot.navAgent!.Mesh!;
        Assert.True(mesh.IsOnMesh(new Vector3(2, 3, 15), 0.5f), "the platform top is walkable");

        rig.Seconds(0.2f);
        Assert.Equal(enemy.Transform.Position, bot.navAgent.Destination);

        // The agent has caught up with its fighter: it is put ahead again.
        bot.agent!.Transform.Position = new Vector3(6.2f, 0, 15);
        rig.Host.StepFrames(1);
        var lead = bot.agent.Transform.Position;
        Assert.True(lead.Y < 0.5f, $"the agent went up to {lead} above the wall instead of along the ground");
        Assert.True(lead.Z < 15f, $"the agent at {lead} does not head round toward the ramp");
        Assert.InRange(bot.navDistance, 0f, RagdollPlayer.AgentLead + 0.1f);
        Assert.True(mesh.IsOnMesh(lead, 0.5f));
    }

    [Fact]
    public void Pressed_against_a_container_a_bot_gets_its_agent_put_ahead_on_the_ground_by_its_feet_not_on_the_top()
    {
        // A container 2.6 high, x -3..3, z -1.25..1.25, whose top is walkable ground nobody can reach; the
        // bot's root (1.4 up) is pressed against its south face, its target beyond the north face. From the
        // middle of the body the nearest ground is the top's edge.
        var rig = new BotRig(ground: () => BotRig.Block(new Vector3(0, 1.3f, 0), new Vector3(6, 2.6f, 2.5f)));
        var bot = rig.Fighter("Bot", new Vector3(0.5f, 1.4f, -1.25f - 0.1f), team: 3, routines: false);
        var enemy = rig.Fighter("Enemy", new Vector3(0, 1.4f, 8f), team: 4, routines: false);
        bot.targetEnemy = enemy.GameObject;
        bot.botCommand = RagdollPlayer.Active;
        Assert.True(bot.navAgent!.Mesh!.IsOnMesh(new Vector3(0, 2.6f, 0), 0.2f), "the container's top is in the mesh");
        rig.Seconds(0.2f);

        bot.agent!.Transform.Position = new Vector3(0.5f, 0, -1.75f);
        rig.Host.StepFrames(1);
        var lead = bot.agent.Transform.Position;
        Assert.True(lead.Y < 0.5f, $"the agent went up to {lead} on the container's top");
        Assert.InRange(FlatDistance(bot.Transform.Position, lead), 1f, RagdollPlayer.AgentLead + 0.1f);
    }

    [Fact]
    public void A_bot_that_walks_after_its_agent_without_coming_nearer_gets_it_put_ahead_and_then_steps_aside()
    {
        // A wall between the bot and where its agent waits (more than 3 off: it waits for its fighter).
        var rig = new BotRig(ground: () => BotRig.Block(new Vector3(0, 1.5f, 2f), new Vector3(8, 3, 0.5f)));
        rig.Main.startGame = true;
        var bot = rig.Fighter("Bot", new Vector3(0, 1.4f, 0), team: 3, routines: false);
        bot.randomDestination = new Vector3(0, 0, 20);
        rig.Seconds(0.1f);
        var waiting = new Vector3(0, 0, 4.5f);
        bot.agent!.Transform.Position = waiting;
        rig.Seconds(RagdollPlayer.ClosingWindow - 0.15f);
        Assert.Equal(waiting, bot.agent.Transform.Position);
        rig.Seconds(0.3f);
        var lead = bot.agent.Transform.Position;
        Assert.NotEqual(waiting, lead);
        // Put on the way round the wall's end, within reach of the fighter.
        Assert.True(MathF.Abs(lead.X) > 1.5f && lead.Z < 2f, $"the agent at {lead} is not on the way round the wall");
        Assert.InRange(FlatDistance(bot.Transform.Position, lead), 1f, RagdollPlayer.AgentLead + 0.1f);

        // Still getting nowhere a moment later (it is wedged): the agent goes a step aside instead.
        rig.Seconds(RagdollPlayer.ClosingWindow + 0.1f);
        var aside = bot.agent.Transform.Position;
        Assert.NotEqual(lead, aside);
        Assert.InRange(FlatDistance(bot.Transform.Position, aside), 1f, RagdollPlayer.SidestepDistance * 1.5f);
        Assert.True(bot.navAgent!.Mesh!.IsOnMesh(aside, 0.5f));
    }

    [Fact]
    public void A_bot_whose_way_to_its_agent_bends_round_a_block_heads_for_the_bend_and_past_it_for_the_agent()
    {
        // A block x 1..4, z 0..3; the bot south-west of it, its agent waiting (more than 3 off) north of
        // it: the straight line between them runs through the block, the mesh path round its north-west
        // corner.
        var rig = new BotRig(ground: () => BotRig.Block(new Vector3(2.5f, 1.5f, 1.5f), new Vector3(3, 3, 3)));
        rig.Main.startGame = true;
        var bot = rig.Fighter("Bot", new Vector3(0, 1.4f, -1), team: 3, routines: false);
        bot.randomDestination = new Vector3(3, 0, 14);
        rig.Seconds(0.1f);
        bot.agent!.Transform.Position = new Vector3(2.5f, 0, 4.3f);
        rig.Seconds(RagdollPlayer.HeadingRefresh + 0.05f);
        var bend = bot.Heading;
        Assert.True(bend.X < 1f && bend.Z > 2.5f && bend.Z < 4f, $"the bot heads for {bend}, not the block's corner");

        // Round the corner, the way is straight again: the bot heads for its agent.
        bot.Transform.Position = new Vector3(0.7f, 1.4f, 3.7f);
        rig.Seconds(RagdollPlayer.HeadingRefresh + 0.05f);
        Assert.Equal(bot.agent.Transform.Position, bot.Heading);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_agent_left_high_above_the_mesh_comes_back_down_ahead_of_its_fighter()
    {
        // Put ahead of a fighter high in a hop, the agent can end up beyond the reach of the mesh's
        // sampling: the fighter stands under it, close enough not to walk, for good.
        var rig = new BotRig();
        var bot = rig.Fighter("Bot", new Vector3(0, 1.4f, 0), team: 3, routines: false);
        bot.randomDestination = new Vector3(0, 0, 20);
        rig.Seconds(0.1f);
        bot.agent!.Transform.Position = new Vector3(0.2f, 7.5f, 0.1f);
        rig.Host.StepFrames(2);
        var at = bot.agent.Transform.Position;
        Assert.True(bot.navAgent!.Mesh!.IsOnMesh(at, 0.5f), $"the agent hangs at {at}");
        Assert.InRange(FlatDistance(bot.Transform.Position, at), 1f, RagdollPlayer.AgentLead + 0.1f);
    }

    [Theory]
    // a path from the origin: its second corner's x and z and its end's x and z (first leg along +x),
    // the distance along and the stop at a bend, and where the point lands
    [InlineData(10f, 0f, 20f, 0f, 3f, 0f, 3f, 0f)]      // straight on: 3 along
    [InlineData(2f, 0f, 2f, 5f, 3f, 0f, 2f, 1f)]        // without the stop, round the bend
    [InlineData(2f, 0f, 2f, 5f, 3f, 1f, 2f, 0f)]        // with it, at the bend
    [InlineData(0.4f, 0f, 0.4f, 5f, 3f, 1f, 1f, 0f)]    // a bend right at the start: on past it the first leg's way
    [InlineData(2f, 0f, 2f, 5f, 1.5f, 1f, 1.5f, 0f)]    // the point comes before the bend
    public void A_point_along_a_path_stops_at_its_first_bend_or_runs_on_past_one_right_at_the_start(float bx, float bz, float ex, float ez, float distance, float stop, float px, float pz)
    {
        var corners = new[] { Vector3.Zero, new Vector3(bx, 0, bz), new Vector3(ex, 0, ez) };
        var p = RagdollPlayer.PointAlong(corners, distance, stop);
        Assert.True(Vector3.Distance(p, new Vector3(px, 0, pz)) < 1e-4f, $"landed at {p}");
    }

    [Fact]
    public void Random_destinations_lie_on_the_mesh()
    {
        var rig = new BotRig(seed: 5);
        var bot = rig.Fighter("Bot", Vector3.Zero, team: 3, routines: false);
        var mesh = bot.navAgent!.Mesh!;
        var seen = new HashSet<(int, int)>();
        for (int k = 0; k < 200; k++)
        {
            var p = bot.GetRandomLocation();
            Assert.True(mesh.IsOnMesh(p, 0.05f), $"{p} is off the mesh");
            seen.Add(((int)MathF.Floor(p.X / 10f), (int)MathF.Floor(p.Z / 10f)));
        }
        Assert.True(seen.Count >= 12, $"random points cover only {seen.Count} of the 36 squares");
    }
}
