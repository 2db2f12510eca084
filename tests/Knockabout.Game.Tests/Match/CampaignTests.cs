/*
 * Plays campaign matches without a screen and checks the phase routine from the first wave to the
 * result: wave make-up, boss groups, loot, the revive offer, victory and what is saved. A phase is
 * one wave, and five waves make a round that closes with bosses. The usual path is to start a
 * match with Campaign, wait in UntilWave until a wave stands, then put it down with KillAll so
 * that the next phase can begin. The enemy draw is also tested by itself, with a seeded host and
 * no match.
 */
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class CampaignTests
{
    // A campaign match as the stage select starts one: the owned and unlocked lists filled.
    private static MatchRig Campaign(int stage = 1, int seed = 3, Action<GameData>? setup = null, int? scene = null) =>
        new(mode: 1, stage: stage, seed: seed, scene: scene, setup: d =>
        {
            // Comes before the test's own setup, so that setup changes the loaded data and is not
            // overwritten by the load.
            d.LoadLevel();
            setup?.Invoke(d);
        });

    // Runs until the phase routine has spawned the wave of phase n, then returns its enemies.
    private static List<RagdollPlayer> UntilWave(MatchRig m, int n)
    {
        // The phase number alone is not enough: modeActivated must be down as well, or the
        // returned list could hold half a wave.
        Assert.True(m.Host.RunUntil(() => m.Main.phaseCount == n && !m.Main.modeActivated, 30f), $"phase {n} never finished spawning");
        return m.Enemies();
    }

    /// <summary>
    /// Credits each kill to the main player, then runs two frames so that the deaths are counted;
    /// callers read enemiesCount straight afterwards.
    /// </summary>
    private static void KillAll(MatchRig m, IEnumerable<RagdollPlayer> enemies)
    {
        foreach (var e in enemies) MatchRig.Kill(e, m.Main.mainPlayer);
        m.Frames(2);
    }

    [Fact]
    public void A_stage_of_ten_phases_runs_two_rounds_with_a_boss_wave_closing_each_and_loot_only_at_phases_1_and_6()
    {
        var m = Campaign(stage: 2);
        var loot = m.Canvas.lootPanel!;
        int lootShown = 0;
        var lootPhases = new List<int>();
        m.Runtime.FrameStarting += _ =>
        {
            // The panel stays open over several frames, so a phase is added just when it differs
            // from the last one noted. Two openings within one phase would therefore count as one.
            if (loot.ActiveSelf && (lootPhases.Count == 0 || lootPhases[^1] != m.Main.phaseCount)) lootPhases.Add(m.Main.phaseCount);
        };
        m.TakingFreeLoot();
        Assert.Equal(MainScript.WaitingForOpponents, m.Canvas.infoTxt!.Text);
        Assert.Equal("-", m.Canvas.winCountTxt!.Text);
        for (int phase = 1; phase <= 10; phase++)
        {
            var enemies = UntilWave(m, phase);
            // Phase 7 gives round 6 / 5 + 1 = 2 and wave 6 % 5 + 1 = 2; phase 5 is still round 1,
            // as its wave 5.
            int round = (phase - 1) / 5 + 1, wave = (phase - 1) % 5 + 1;
            Assert.Equal(phase + " / 10", m.Canvas.winCountTxt.Text);
            Assert.Equal($"Round {round} | Wave {wave}", m.Canvas.infoTxt.Text);
            Assert.Equal(enemies.Count, m.Main.enemiesCount);
            // Enemies are numbered in spawn order from 2 up, so a wave of four carries 2, 3, 4 and
            // 5.
            Assert.Equal(Enumerable.Range(2, enemies.Count), enemies.Select(e => e.usernumber));
            Assert.All(enemies, e =>
            {
                Assert.True(e.bot);
                Assert.DoesNotContain(e.GameObject, m.Main.playersList);
            });
            // A boss wave may include guards with less health, so the check is limited to the
            // fighters flagged as bosses.
            if (wave == 5) Assert.All(enemies.Where(e => e.isBoss), e => Assert.Equal(CampaignWaves.BossHealth, e.health));
            else
            {
                Assert.InRange(enemies.Count, 3, 5);
                // The wave gives its fighters 25 health (a fighter already set up may have taken a hazard's hit since).
                Assert.All(enemies, e => Assert.Equal((25, false), (e.maxHealth > 0 ? e.maxHealth : e.health, e.isBoss)));
                // Regular enemies take their names from the shared name list, unlike bosses, which
                // bring their own.
                Assert.All(enemies, e => Assert.Contains(e.username, m.Data.names));
            }
            KillAll(m, enemies);
            Assert.Equal(0, m.Main.enemiesCount);
            lootShown = lootPhases.Count;
        }
        // Phases 1 and 6 are the first waves of rounds 1 and 2; comparing the whole list also
        // fails on an extra opening.
        Assert.Equal(new[] { 1, 6 }, lootPhases);
        Assert.Equal(2, lootShown);

        // One more phase routine finds every phase fought: victory, and the counter is left as it was.
        Assert.True(m.Host.RunUntil(() => m.Canvas.endPanel!.ActiveSelf, 10f));
        Assert.True(m.Main.win);
        Assert.Equal(10, m.Main.phaseCount);
        Assert.Equal(10, m.Main.wavesCleared);
        Assert.Equal("10 / 10", m.Canvas.winCountTxt.Text);
        // Gives the result panel two frames to fill in its header before the text is read.
        m.Frames(2);
        Assert.Equal("STAGE 2 - COMPLETED", m.Canvas.endPanel!.GetComponent<EndPanel>()!.headerTxt!.Text);
        m.AssertNoErrors();
    }

    /// <summary>
    /// Jumps each match straight to its first boss wave and compares the spawned fighters, field by
    /// field, with the group that was drawn.
    /// </summary>
    [Fact]
    public void Boss_groups_spawn_with_their_names_looks_and_ranks_and_only_bosses_carry_the_spawn_effect()
    {
        // Each seed draws one of stage 2's two groups for its first boss wave; between them both show.
        var seen = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            var rig = Campaign(stage: 2, seed: seed).TakingFreeLoot();
            // Set before the first wave is up, as if four phases had been fought, so the next
            // phase routine spawns phase 5, the boss wave of round 1.
            rig.Main.phaseCount = 4;
            rig.Main.wave = 4;
            var bosses = UntilWave(rig, 5);
            // The order of this tuple matters below. The last element comes from a method call and
            // so gets no name of its own, which is why it is read as Item7.
            var plan = bosses.Select(b => (b.username, b.botSkin, b.botWeapon, b.botRank, b.health, b.isBoss, Effect(b))).ToList();
            // The first enemy's name tells which group was drawn: XENA comes with two guards,
            // otherwise it must be DANNY followed by DEAN.
            if (bosses[0].username == "XENA")
            {
                Assert.Equal(3, bosses.Count);
                Assert.Equal(("XENA", 11, 14, 3, 100, true, true), plan[0]);
                foreach (var guard in plan.Skip(1))
                {
                    // Guards share one look, weapon and rank, have half the boss's health and
                    // carry no spawn effect; their names are random, so those are checked apart.
                    Assert.Equal((20, 19, 2, 50, false, false), (guard.botSkin, guard.botWeapon, guard.botRank, guard.health, guard.isBoss, guard.Item7));
                    Assert.Contains(guard.username, rig.Data.names);
                }
            }
            else
            {
                Assert.Equal(new[] { ("DANNY", 9, 15, 2, 100, true, true), ("DEAN", 9, 15, 2, 100, true, true) }, plan);
            }
            Assert.All(bosses, b => Assert.Equal(1, b.team));
            Assert.Equal("Round 1 | Wave 5", rig.Canvas.infoTxt!.Text);
            seen.Add(bosses[0].username);
        }
        // Both groups have to turn up within the six seeds. A change in the random numbers used
        // before the boss wave can shift which seed draws which group, and could fail this line
        // with the groups themselves intact.
        Assert.Equal(new HashSet<string> { "XENA", "DANNY" }, seen);
    }

    /// <summary>
    /// Looks at the fighter's direct children and matches the start of the name, so an effect
    /// nested deeper would be missed and a suffix does no harm.
    /// </summary>
    private static bool Effect(RagdollPlayer fighter)
    {
        var t = fighter.Transform;
        for (int k = 0; k < t.ChildCount; k++)
            if (t.GetChild(k).GameObject.Name.StartsWith("SpawnEffect", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Each row gives a stage, its smallest and largest wave, the health of its regulars and the
    /// full set of skins they may wear.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 4, 25, new[] { 1, 4 })]
    [InlineData(2, 3, 5, 25, new[] { 20, 3 })]
    [InlineData(3, 3, 5, 50, new[] { 18, 17 })]
    public void Regular_waves_draw_their_stage_crowd(int stage, int fewest, int most, int health, int[] skins)
    {
        var counts = new HashSet<int>();
        var looks = new HashSet<int>();
        var host = new Engine.Hosting.HeadlessHost(seed: stage);
        // Draw is handed no runtime, so a seeded one is made current first; the seed keeps the 200
        // draws the same on each run.
        host.Runtime.MakeCurrent();
        var plan = new List<CampaignEnemy>();
        // The sets gathered here are compared whole, so the draws must be many enough to bring up
        // each wave size and skin, and one that never appears fails just as an unexpected one
        // does.
        for (int k = 0; k < 200; k++)
        {
            CampaignWaves.Draw(stage, bossWave: false, plan);
            counts.Add(plan.Count);
            Assert.All(plan, e => Assert.Equal(((string?)null, health, false), (e.Name, e.Health, e.IsBoss)));
            foreach (var e in plan) looks.Add(e.Skin);
        }
        // For 3 to 5 enemies this is Range(3, 3), which is 3, 4 and 5.
        Assert.Equal(Enumerable.Range(fewest, most - fewest + 1).ToHashSet(), counts);
        Assert.Equal(skins.ToHashSet(), looks);
        // Stage 4 has no table. The list still holds the last wave drawn above, so finding it
        // empty also shows that Draw clears what it is given.
        CampaignWaves.Draw(4, bossWave: false, plan);
        Assert.Empty(plan);
    }

    [Fact]
    public void A_stage_without_enemy_tables_runs_out_of_phases_in_victory_about_three_seconds_a_phase()
    {
        // The appended 3 becomes the length of stage 4, since stageLength is indexed by the stage
        // number; the match itself is played in scene 1.
        var m = new MatchRig(mode: 1, stage: 4, scene: 1, setup: d => d.stageLength = d.stageLength.Append(3).ToArray()).TakingFreeLoot();
        m.RunUntilGo();
        double go = m.SinceLoad;
        Assert.True(m.Host.RunUntil(() => m.Main.endGame, 30f));
        Assert.InRange(m.SinceLoad - go, 9.0, 12.5); // three phases of 3 s, the loot's 2 s, the waits for the player
        Assert.True(m.Main.win);
        Assert.Equal(3, m.Main.wavesCleared);
        Assert.Equal("3 / 3", m.Canvas.winCountTxt!.Text);
        Assert.Empty(m.Enemies());
        Assert.True(m.Host.RunUntil(() => m.Canvas.endPanel!.ActiveSelf, 5f));
    }

    /// <summary>
    /// Follows one match through both ends of the revive rule: the first fall stops time and makes
    /// an offer, the second goes to the result without one.
    /// </summary>
    [Fact]
    public void A_fall_answered_by_a_gold_revive_plays_on_and_a_second_fall_goes_straight_to_the_result()
    {
        var m = Campaign().TakingFreeLoot();
        var rec = MatchRecorder.Install(m.Runtime);
        var enemies = UntilWave(m, 1);
        var first = m.Player;
        first.score = 40;
        // Gold is set to 1 in memory and in the store alike, so that after the purchase the two
        // can be told apart: 0 in memory, still 1 in the store.
        m.Data.goldCount = 1;
        m.Store.SetInt("goldCount", 1);
        MatchRig.Kill(first);
        Assert.True(m.Host.RunUntil(() => m.Canvas.deathPanel!.ActiveSelf, 5f));
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        Assert.False(m.Canvas.endPanel!.ActiveSelf);
        Assert.False(m.Canvas.mainPanel!.ActiveSelf);
        var offer = m.Canvas.deathPanel!.GetComponent<DeathPanel>()!;
        Assert.True(offer.reviveButton2!.Interactable);

        offer.reviveButton2.Click();
        Assert.Equal(0, m.Data.goldCount);
        Assert.Equal(1, m.Store.GetInt("goldCount")); // not saved at this point
        Assert.False(m.Canvas.deathPanel.ActiveSelf);
        Assert.True(m.Canvas.mainPanel.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        Assert.True(m.Main.haveRevived);
        Assert.False(m.Main.endGame);
        // Read again because the revive puts a new fighter in place; first still points to the
        // dead one, whose score and object name the new one takes over.
        var second = m.Player;
        Assert.NotSame(first, second);
        Assert.Equal((40, first.GameObject.Name, false), (second.score, second.GameObject.Name, second.isDead));
        Assert.Equal(enemies.Count, m.Enemies().Count); // the wave's enemies are still there

        m.Frames(5);
        MatchRig.Kill(second);
        double fell = m.SinceLoad;
        Assert.True(m.Host.RunUntil(() => m.Canvas.endPanel.ActiveSelf, 5f));
        // The fall is followed by the end routine's three seconds, with a little room for the
        // frames around them.
        Assert.InRange(m.SinceLoad - fell, 2.9, 3.2);
        m.Frames(2);
        Assert.False(m.Canvas.deathPanel.ActiveSelf);
        Assert.False(m.Main.win);
        Assert.Equal("STAGE 1 - FAILED", m.Canvas.endPanel.GetComponent<EndPanel>()!.headerTxt!.Text);
        var c = rec.Campaign!;
        // One phase reached and none cleared: the match was lost while the first wave still stood.
        Assert.Equal((CampaignFigures.Lost, true, true, 1, 0), (c.Result, c.ReviveOffered, c.Revived, c.PhasesReached, c.WavesCleared));
        m.AssertNoErrors();
    }

    [Fact]
    public void A_player_who_falls_with_the_last_enemy_of_a_wave_still_gets_the_revive_offer_and_the_match_goes_on()
    {
        var m = Campaign().TakingFreeLoot();
        var enemies = UntilWave(m, 1);
        // Leaves a single enemy standing. KillAll runs frames of its own, so the last enemy and
        // the player are killed directly to fall within the same frame.
        KillAll(m, enemies.Skip(1));
        // The same frame: the wave is down, so a phase routine begins while the player is dead.
        MatchRig.Kill(enemies[0], m.Main.mainPlayer);
        MatchRig.Kill(m.Player);
        m.Frames(2);
        Assert.Equal(0, m.Main.enemiesCount);
        Assert.True(m.Player.isDead);
        Assert.True(m.Host.RunUntil(() => m.Canvas.deathPanel!.ActiveSelf, 6f), "the revive offer never came");
        // The routine that began under a dead player must not have moved on: phase 2 has to wait
        // for the revive.
        Assert.Equal(1, m.Main.phaseCount);

        m.Canvas.deathPanel!.GetComponent<DeathPanel>()!.reviveButton2!.Click();
        var wave2 = UntilWave(m, 2);
        Assert.NotEmpty(wave2);
        Assert.Equal("2 / 10", m.Canvas.winCountTxt!.Text);
        Assert.False(m.Main.endGame);
        m.AssertNoErrors();
    }

    /// <summary>
    /// Lets the scripted player fight a whole stage, then checks the result panel, the saved
    /// progress and the recorder's figures against each other.
    /// </summary>
    [Fact]
    public void The_built_in_player_wins_stage_one_and_the_save_opens_stage_two_and_versus()
    {
        // A seed the bare-handed script wins: since the regulars' planks and the bosses' pans and axe land
        // their blows, more than half its runs of stage 1 end in a loss (9 of seeds 1 to 13 here).
        var m = Campaign(seed: 7);
        var rec = MatchRecorder.Install(m.Runtime);
        AutoPlayer.Install(m.Runtime);
        Assert.True(m.Host.RunUntil(() => m.Canvas.endPanel!.ActiveSelf, 600f), $"no result after 600 s: phase {m.Main.phaseCount}");
        Assert.True(m.Main.win);
        m.Frames(2);
        var end = m.Canvas.endPanel!.GetComponent<EndPanel>()!;
        Assert.Equal("STAGE 1 - COMPLETED", end.headerTxt!.Text);
        // The panel opens before the stage is saved and the next-stage lock comes off, so both are
        // waited for.
        Assert.True(m.Host.RunUntil(() => m.Store.GetInt("stageComplete1") == 1 && !end.nextButtonLock!.GameObject.ActiveSelf, 20f));
        Assert.Equal(1, m.Store.GetInt("stageUnlock2"));
        Assert.True(end.nextButton!.Interactable);

        var c = rec.Campaign!;
        Assert.Equal((CampaignFigures.Won, 10, 10, 10), (c.Result, c.PhasesReached, c.PhaseMax, c.WavesCleared));
        // Ten phases contain two boss waves, so a win with fewer than two bosses killed would mean
        // that one was skipped.
        Assert.InRange(c.BossesKilled, 2, 4);
        Assert.InRange(c.SecondsPlayed, 60, 600);
        m.AssertNoErrors();
    }

    [Fact]
    public void Every_campaign_stage_lasts_whole_rounds_so_it_ends_on_a_boss_wave()
    {
        var m = new MatchRig(mode: 1);
        for (int stage = 1; stage <= 3; stage++)
        {
            Assert.True(CampaignWaves.HasEnemies(stage));
            int length = m.Data.stageLength[stage];
            // With five waves to a round, 10 passes, while 12 would end on wave 2 of a third
            // round. The first half is needed because a length of 0 also divides evenly.
            Assert.True(length >= MainScript.WavesPerRound && length % MainScript.WavesPerRound == 0, $"stage {stage} has {length} phases");
        }
    }
}
