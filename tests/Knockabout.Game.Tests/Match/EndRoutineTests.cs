
/*
 * Checks how a match closes: which panel the end routine opens and when, and what goes on behind
 * it. The campaign test starts the routine by hand, whereas the others wait for GO and then set
 * the match clock close to zero, so that the end comes through the normal countdown. The versus
 * tests go on running after the result opens, to catch HUD panels that return, blows that still
 * land or a stage that keeps moving.
 */
namespace Knockabout.Game.Tests.Match;

public sealed class EndRoutineTests
{
    [Theory]
    [InlineData(false, false, "endPanel")] // won
    [InlineData(true, false, "deathPanel")] // lost: the revive offer
    [InlineData(true, true, "endPanel")] // lost after a revive: straight to the result
    public void Campaign_end_opens_its_panel_three_seconds_later(bool dead, bool revived, string panel)
    {
        var m = new MatchRig(mode: 1);
        m.Frames(1);
        m.Player.isDead = dead;
        m.Main.haveRevived = revived;
        double t0 = m.SinceLoad;
        // No frame runs before the two checks below, so endGame and win have to be set before the
        // routine's first wait.
        m.Main.StartRoutine(m.Main.EndGame());
        Assert.True(m.Main.endGame);
        Assert.Equal(!dead, m.Main.win);
        var c = m.Canvas;
        var target = panel == "endPanel" ? c.endPanel! : c.deathPanel!;
        m.RunTo(t0 + 2.9);
        Assert.False(target.ActiveSelf);
        // The revive offer stops game time as it opens.
        Assert.True(m.Host.RunUntil(() => target.ActiveSelf, 0.2f));
        Assert.InRange(m.SinceLoad - t0, 2.95, 3.05);
        // The other panel must stay shut: a loss opens either the offer or the result, not both.
        Assert.False((panel == "endPanel" ? c.deathPanel! : c.endPanel!).ActiveSelf);
    }

    [Fact]
    public void Demo_battle_ends_with_its_panel_and_the_menu_ten_seconds_after_the_clock()
    {
        // A launch count of 0 makes this match the demo battle; the return to the menu raises it
        // to 1, as checked at the end.
        var m = new MatchRig(mode: 2, startupCount: 0);
        m.RunUntilGo();
        m.ClockAt(0f, 2f);
        Assert.True(m.Host.RunUntil(() => m.Main.endGame, 5f));
        double end = m.SinceLoad;
        string stage = m.Runtime.ActiveScene.Name;
        m.RunTo(end + 3.1);
        Assert.True(m.Canvas.demoPanel!.ActiveSelf);
        Assert.False(m.Canvas.rankPanel!.ActiveSelf);
        m.RunTo(end + 9.9);
        Assert.Equal(stage, m.Runtime.ActiveScene.Name);
        // Steps from 9.9 s over the ten-second mark, where the menu replaces the stage.
        m.Host.RunSeconds(0.2f);
        Assert.NotEqual(stage, m.Runtime.ActiveScene.Name);
        Assert.Equal(1, m.Data.startupCount);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
    }

    [Theory]
    [InlineData(2f)]  // the match ends while the player's body still lies there
    [InlineData(5f)]  // ... after the respawn count-down has begun
    [InlineData(12f)] // ... a second before the respawn is due
    public void A_player_who_dies_in_the_last_seconds_gets_the_result_with_no_sticks_or_count_down_behind_it(float secondsLeft)
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        m.ClockAt(0f, secondsLeft);
        // Leaves a lethal hit for the fighter to take on its next frame, so the death goes through
        // the fight's own damage handling and starts the normal respawn wait.
        m.Player.attackedDamage = 1000;
        m.Player.isHit = true;
        Assert.True(m.Host.RunUntil(() => m.Canvas.rankPanel!.ActiveSelf, secondsLeft + 1f), "the result never opened");
        // Past the player's respawn, 13 s after the death.
        double until = m.SinceLoad + 15.0;
        while (m.SinceLoad < until)
        {
            // Looks after each single frame, so a panel that flashes up for one frame fails too.
            m.Frames(1);
            Assert.False(m.Canvas.mainPanel!.ActiveSelf, "the HUD's sticks and buttons came back behind the result");
            Assert.False(m.Canvas.respawnPanel!.ActiveSelf, "the respawn count-down showed behind the result");
        }
        Assert.True(m.Canvas.rankPanel!.ActiveSelf);
        m.AssertNoErrors();
    }

    [Fact]
    public void The_versus_result_is_filled_in_the_very_frame_it_opens()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        m.Player.score = 60;
        m.ClockAt(0f, 0.2f);
        var panel = m.Canvas.rankPanel!;
        var p = panel.GetComponent<Knockabout.Game.Hud.RankPanel>()!;
        // Stops at the first frame with the panel open, and no other frame runs before the checks;
        // rows filled one frame late would fail.
        Assert.True(m.Host.RunUntil(() => panel.ActiveSelf, 2f), "the result never opened");
        // What the frame that first shows the panel draws.
        Assert.Equal(m.Player.username, p.nameTxt[0]!.Text);
        Assert.All(p.nameTxt, row => Assert.NotEqual("", row!.Text));
        // A score of 60 pays 30 gems.
        Assert.Equal("30", p.gemTxt!.Text);
        Assert.False(m.Canvas.mainPanel!.ActiveSelf);
    }

    // The fight stops when the versus result opens, and once the panel has counted, the stage stands
    // still behind it; the panel's own timings run on game time, so a doubled reward still counts in.
    [Fact]
    public void Behind_the_versus_result_the_fight_stops_and_the_counted_stage_holds_still()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        int hits = 0;
        Knockabout.Game.Fighter.FightEvents.Of(m.Runtime).HitApplied += _ => hits++;
        m.Host.RunSeconds(20f);
        // Makes sure the fight does land blows beforehand; without this, the later counts of zero
        // would prove nothing.
        Assert.True(hits > 0, "no fight under way to stop");
        m.Player.score = 60;
        m.ClockAt(0f, 0.2f);
        var panel = m.Canvas.rankPanel!;
        Assert.True(m.Host.RunUntil(() => panel.ActiveSelf, 2f), "the result never opened");
        var p = panel.GetComponent<Knockabout.Game.Hud.RankPanel>()!;
        var world = m.Runtime.ActiveScene.FindSystem<Knockabout.Engine.Physics.PhysicsWorld>()!;
        hits = 0;
        // Physics still runs as the result opens; it is paused by the time the next button
        // appears, once the panel has counted.
        Assert.False(world.Paused);
        Assert.True(m.Host.RunUntil(() => p.nextButton!.GameObject.ActiveSelf, 30f), "the panel never finished its count");
        // One blow is tolerated while the panel counts; after that the limit is zero.
        Assert.True(hits <= 1, $"{hits} hits while the result counted");
        Assert.True(world.Paused);

        hits = 0;
        var fighters = m.Main.playersAlive.ToDictionary(g => g, g => g.Transform.Position);
        m.Host.RunSeconds(30f);
        Assert.Equal(0, hits);
        // Compared without any tolerance: a fighter that drifts even slightly over the 30 s fails.
        Assert.All(fighters, f => Assert.Equal(f.Value, f.Key.Transform.Position));

        float progress = m.Data.playerLvlProgress;
        // Doubling raises the 30 gems for a score of 60 to 60, and this has to work while the
        // physics world stays paused.
        p.EnableDoubleReward();
        m.Host.RunSeconds(3f);
        Assert.Equal(60, p.gemCount);
        Assert.True(m.Data.playerLvlProgress > progress, "the doubled reward's experience did not count in");
        m.AssertNoErrors();
    }
}
