/*
 * Checks how a match hands out spawn points and what state a fighter carries when it is spawned,
 * respawned or added as an ally. Each test builds its own MatchRig. The two FindSpawner tests
 * write the taken flags with Occupy, learn the coming random index from FirstDraw, and then call
 * FindSpawner without stepping a frame, so neither the flags nor the generator moves in between.
 * The remaining tests read the result from MainScript's lists and from the RagdollPlayer on the
 * new object.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Match;

public sealed class SpawningTests
{
    /// <summary>
    /// Overwrites the flag of every point, so a point for which the function says false is freed
    /// even if a fighter stands in it.
    /// </summary>
    private static void Occupy(MainScript main, Func<int, bool> taken)
    {
        for (int i = 0; i < main.spawners.Count; i++)
            main.spawners[i].GetComponent<Spawner>()!.unavailable = taken(i);
    }

    /// <summary>The index FindSpawner will draw first from a loop reseeded with <paramref name="seed"/>.</summary>
    private static int FirstDraw(MatchRig m, int seed)
    {
        // The generator is seeded twice: once to look at the draw, and once more to rewind it so
        // that FindSpawner draws the same number. The forecast holds only while FindSpawner's
        // first draw has these same bounds, 0 up to the point count.
        m.Runtime.Random.Reseed(seed);
        int pick = m.Runtime.Random.Range(0, m.Main.spawners.Count);
        m.Runtime.Random.Reseed(seed);
        return pick;
    }

    [Fact]
    public void FindSpawner_returns_the_random_pick_when_free_and_when_every_point_is_taken()
    {
        var m = new MatchRig(mode: 2);
        var main = m.Main;
        Assert.True(main.spawners.Count >= 8);
        foreach (bool allTaken in new[] { false, true })
        {
            // Both rounds expect the drawn point: when it is free it is used, and when every point
            // is taken the draw still stands instead of a null result.
            Occupy(main, _ => allTaken);
            for (int seed = 10; seed < 16; seed++)
            {
                int pick = FirstDraw(m, seed);
                Assert.Same(main.spawners[pick], main.FindSpawner());
            }
        }
    }

    [Fact]
    public void FindSpawner_with_the_pick_taken_and_two_points_free_returns_the_later_free_one()
    {
        var m = new MatchRig(mode: 2);
        var main = m.Main;
        int n = main.spawners.Count;
        for (int seed = 20; seed < 26; seed++)
        {
            int pick = FirstDraw(m, seed);
            // The modulo wraps past the end of the list, so the later free point means the higher
            // index, not the next one after the pick. With 8 points and a pick of 6, a is 7 and b
            // is 1, and point 7 is expected; with a pick of 7, a is 0 and b is 2, and point 2 is
            // expected.
            int a = (pick + 1) % n, b = (pick + 3) % n;
            Occupy(main, i => i != a && i != b);
            m.Runtime.Random.Reseed(seed);
            Assert.Same(main.spawners[Math.Max(a, b)], main.FindSpawner());
        }
    }

    [Fact]
    public void Player_spawn_sets_identity_and_follow_point_and_its_first_fighter_has_no_spawn_effect()
    {
        var effect = new Template[1];
        var m = new MatchRig(mode: 2, setup: d =>
        {
            d.playerName = "Tester";
            // The template is built inside the setup callback because it needs the runtime,
            // reached there through the data object. Its name is what the child searches below
            // look for.
            d.spawnPar = effect[0] = d.GameObject.Runtime!.BuildTemplate("SpawnPar", () => new GameObject("SpawnPar"));
        });
        var main = m.Main;
        var player = main.mainPlayer!;
        Assert.EndsWith("PLAYER", player.Name);
        Assert.Equal(main.FighterTemplate!.Name + "PLAYER", player.Name);
        Assert.Equal("Tester", m.Player.username);
        Assert.False(m.Player.bot);
        Assert.Equal(0, m.Player.team);
        Assert.Same(player.Transform.GetChild(0).GameObject, main.PlayerTarget);
        Assert.Contains(player, main.playersAlive);
        Assert.Contains(player, main.playersList);
        Assert.Null(player.Transform.Find("SpawnPar"));
        // The distance is compared with a small tolerance, since positions are floats; the player
        // must stand on one of the points, whichever was drawn.
        Assert.Contains(main.spawners, s => Vector3.Distance(s.Transform.Position, player.Transform.Position) < 1e-4f);

        // After GO a respawned player gets the effect and becomes the player again.
        m.RunUntilGo();
        // Set on the old component and read back from the new one, so a respawn that started the
        // score from zero would fail.
        m.Player.score = 42;
        m.Player.killCount = 3;
        var old = m.Player;
        var again = main.RespawnPlayer(old)!;
        Assert.Same(again, main.mainPlayer);
        Assert.NotSame(old, main.mainRP);
        Assert.Equal(old.GameObject.Name, again.Name);
        Assert.Equal(42, main.mainRP!.score);
        Assert.NotNull(again.Transform.Find("SpawnPar"));
        m.AssertNoErrors();
    }

    [Fact]
    public void Respawned_bot_keeps_its_standing_but_not_its_boss_flag_and_leaves_the_player_alone()
    {
        var m = new MatchRig(mode: 2);
        var main = m.Main;
        var bot = main.SpawnFighter("7").GetComponent<RagdollPlayer>()!;
        // The values differ from the defaults, and mostly from each other, so a field that is not
        // carried over, or is copied into the wrong place, shows up in the tuple below.
        bot.bot = true;
        bot.isBoss = true;
        bot.score = 120;
        bot.killCount = 4;
        bot.team = 5;
        bot.username = "Rex";
        bot.usernumber = 7;
        bot.botRank = 2;
        bot.botSkin = 3;
        bot.botWeapon = 1;
        // Taken before the respawn, so the later check can tell whether a bot's respawn replaced
        // the main player.
        var player = main.mainPlayer;

        var go = main.RespawnPlayer(bot)!;
        var rp = go.GetComponent<RagdollPlayer>()!;
        Assert.Equal(bot.GameObject.Name, go.Name);
        Assert.Equal((true, 120, 4, 5, "Rex", 7, 2, 3, 1), (rp.bot, rp.score, rp.killCount, rp.team, rp.username, rp.usernumber, rp.botRank, rp.botSkin, rp.botWeapon));
        Assert.False(rp.isBoss);
        Assert.Same(player, main.mainPlayer);
        Assert.Contains(go, main.playersList);
    }

    [Fact]
    public void Ally_is_a_boss_bot_of_the_players_team_from_the_owned_lists()
    {
        var m = new MatchRig(mode: 1);
        var main = m.Main;
        m.Data.LoadLevel(); // fills the owned lists as the stage select does
        main.SpawnAlly();
        Assert.Equal(1, main.allyCount);
        // The ally is read as the last entry of playersAlive, which relies on SpawnAlly appending
        // it there. Unlike a respawned bot it must stay out of playersList.
        var ally = main.playersAlive[^1];
        Assert.EndsWith("ALLY", ally.Name);
        Assert.DoesNotContain(ally, main.playersList);
        var rp = ally.GetComponent<RagdollPlayer>()!;
        Assert.Equal((0, 3, true, 0), (rp.team, rp.botRank, rp.isBoss, rp.usernumber));
        // Only membership is checked, so the test holds for whichever owned skin, weapon and name
        // is chosen.
        Assert.Contains(rp.botSkin, m.Data.ownedSkin);
        Assert.Contains(rp.botWeapon, m.Data.ownedWeapon);
        Assert.Contains(rp.username, m.Data.names);
    }

    [Fact]
    public void First_run_deathmatch_is_the_demo_battle_on_stage_one_without_an_exit()
    {
        // Stage 2 is asked for, but a startup count of 0 turns it into stage 1, both in the data
        // and in the store.
        var m = new MatchRig(mode: 2, stage: 2, startupCount: 0);
        Assert.Equal(1, m.Data.selectedStage);
        Assert.Equal(1, m.Store.GetInt("selectedStage"));
        Assert.False(m.Canvas.exitBtn!.Interactable);

        // The counterpart with the same mode and stage: one earlier startup is enough to keep
        // stage 2 and leave the exit button usable.
        var normal = new MatchRig(mode: 2, stage: 2, startupCount: 1);
        Assert.Equal(2, normal.Data.selectedStage);
        Assert.True(normal.Canvas.exitBtn!.Interactable);
    }

    [Fact]
    public void Spawn_points_hide_their_marker()
    {
        var m = new MatchRig(mode: 2);
        // The renderer component must still be present; only its visibility is off.
        Assert.All(m.Main.spawners, s => Assert.False(s.GetComponent<MeshRenderer>()!.Visible));
    }
}
