/*
 * Tests the match script around the fighting: clock, start counter, stopping time, notices, heal
 * button, camera shake and rigs, scene changes and spectating. Each test builds its own MatchRig,
 * advances it by frames or to a given time since loading, and reads the script and the HUD. Timed
 * behaviour is mostly checked just before and just after the moment it is due. Anything that
 * depends on a running match waits for GO first, since the script ignores several buttons until
 * then.
 */
using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Match;

public sealed class MatchLoopTests
{
    [Fact]
    public void Deathmatch_clock_reads_1_59_right_after_go_turns_its_minutes_over_at_59_and_ends_the_match_once()
    {
        var m = new MatchRig(mode: 2);
        Assert.Equal("2:00", m.Canvas.timerTxt!.Text);
        m.RunUntilGo();
        Assert.Equal("2:00", m.Canvas.timerTxt.Text);
        // One frame takes the clock just under two minutes, and the seconds are shown rounded
        // down, hence 1:59.
        m.Frames(1);
        Assert.Equal("1:59", m.Canvas.timerTxt.Text);

        // A minute turns over to 59 seconds, not 60: each one lasts a second short, so the two minutes end after about 118 s.
        m.ClockAt(1f, 0.5f);
        // Half a second uses up the minute and the other 0.1 s comes off the next one, which
        // starts at 59 and so still reads 0:59.
        m.Host.RunSeconds(0.6f);
        Assert.Equal("0:59", m.Canvas.timerTxt.Text);
        Assert.False(m.Main.endGame);

        m.ClockAt(0f, 2f);
        double from = m.Runtime.Clock.Now;
        Assert.True(m.Host.RunUntil(() => m.Main.endGame, 5f));
        Assert.InRange(m.Runtime.Clock.Now - from, 1.95, 2.1);
        Assert.True(m.Main.stopRankData);
        Assert.Equal("0:00", m.Canvas.timerTxt.Text);
        Assert.True(m.Canvas.rankPanel!.ActiveSelf);

        // A second end routine would show the result panel again.
        m.Canvas.rankPanel.SetActive(false);
        // Longer than the end routine's waits, so a second routine would have had time to bring
        // the panel back.
        m.Host.RunSeconds(5f);
        Assert.False(m.Canvas.rankPanel.ActiveSelf);
        Assert.Equal("0:00", m.Canvas.timerTxt.Text);
        m.AssertNoErrors();
    }

    /// <summary>
    /// The tutorial, mode 0, opens after half a second with no text; the other modes show READY?
    /// and then GO after two seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 2.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 2.0)]
    public void Start_counter_opens_the_match_after_its_wait(int mode, double wait)
    {
        var m = new MatchRig(mode);
        var label = m.Canvas.startCounterTxt!;
        Assert.Equal(mode == 0 ? "" : "READY?", label.Text);
        m.RunTo(wait - 0.05);
        Assert.False(m.Main.startGame);
        m.RunTo(wait + 0.05);
        Assert.True(m.Main.startGame);
        Assert.Equal(mode == 0 ? "" : "GO", label.Text);
        // GO stays for one second; the extra 0.1 s leaves room for the frame that takes it off.
        m.RunTo(wait + 1.1);
        Assert.Equal("", label.Text);
        m.AssertNoErrors();
    }

    [Fact]
    public void Go_is_taken_off_after_one_second_of_real_time_even_with_time_stopped()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        // Stops game time while GO is still up; if its removal waited on game time, the text would
        // stay.
        m.Main.StopMode();
        m.Host.RunSeconds(1.1f);
        Assert.Equal("", m.Canvas.startCounterTxt!.Text);
    }

    /// <summary>
    /// Counts physics steps, so an unchanged count over a stretch of time means that none ran.
    /// </summary>
    private sealed class PhysicsProbe : Behaviour
    {
        public int steps;
        protected override void PhysicsUpdate() => steps++;
    }

    /// <summary>
    /// One routine waits on game time and the other on real time, so a stopped clock must hold back
    /// the first and let the second finish.
    /// </summary>
    private sealed class RoutineProbe : Behaviour
    {
        public bool gameDone, realDone;
        public IEnumerator Game() { yield return Wait.Seconds(0.1f); gameDone = true; }
        public IEnumerator Real() { yield return Wait.RealSeconds(0.5f); realDone = true; }
    }

    [Fact]
    public void Stop_mode_freezes_physics_clock_and_game_time_waits_while_real_time_waits_go_on()
    {
        var m = new MatchRig(mode: 2);
        m.Main.StopMode();
        Assert.Equal(1f, m.Runtime.Clock.Scale); // nothing before GO
        m.RunUntilGo();
        m.Frames(30);

        var probeObject = new GameObject("Probe");
        var physics = probeObject.AddComponent(new PhysicsProbe());
        var routines = probeObject.AddComponent(new RoutineProbe());
        // Lets both probes start before time is stopped.
        m.Frames(2);
        m.Main.StopMode();
        Assert.True(m.Main.stopMode);
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        // The button's picture turns magenta while time is stopped and goes back to white
        // afterwards.
        Assert.Equal(new Color(1, 0, 1), m.Canvas.stopTimeBtn!.GetComponentInChildren<Picture>()!.Color);
        routines.StartRoutine(routines.Game());
        routines.StartRoutine(routines.Real());
        m.Main.Notification("frozen");
        string clock = m.Canvas.timerTxt!.Text;
        float second = m.Main.timerSecond;
        int steps = physics.steps;

        // Longer than each wait under test (0.1 s, 0.5 s and the notice's 3 s), so whatever has
        // not finished was held by the stopped clock.
        m.Host.RunSeconds(4f);
        Assert.Equal(steps, physics.steps);
        Assert.Equal(second, m.Main.timerSecond);
        Assert.Equal(clock, m.Canvas.timerTxt.Text);
        Assert.False(routines.gameDone);
        Assert.True(routines.realDone);
        Assert.True(m.Canvas.notiPanel!.ActiveSelf); // its 3 s are game time

        m.Main.StopMode();
        Assert.False(m.Main.stopMode);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        Assert.Equal(Color.White, m.Canvas.stopTimeBtn.GetComponentInChildren<Picture>()!.Color);
        // Covers the 0.1 s that the game-time routine still has to wait.
        m.Host.RunSeconds(0.2f);
        Assert.True(physics.steps > steps);
        Assert.True(routines.gameDone);
        Assert.True(m.Main.timerSecond < second);
        m.AssertNoErrors();
    }

    [Fact]
    public void Notification_line_stays_three_seconds_and_a_new_one_restarts_them()
    {
        var m = new MatchRig(mode: 2);
        var panel = m.Canvas.notiPanel!;
        Assert.False(panel.ActiveSelf);
        m.Frames(2);
        double t0 = m.SinceLoad;
        m.Main.Notification("first");
        m.Frames(1);
        Assert.True(panel.ActiveSelf);
        // The first notice alone would close at 3 s. The second, posted at 2 s, moves that to 5 s,
        // so an open panel at 4.9 s shows that the old countdown was dropped.
        m.RunTo(t0 + 2.0);
        m.Main.Notification("second");
        Assert.Equal("second", m.Canvas.notificationTxt!.Text);
        m.RunTo(t0 + 4.9);
        Assert.True(panel.ActiveSelf);
        m.RunTo(t0 + 5.1);
        Assert.False(panel.ActiveSelf);
        m.AssertNoErrors();
    }

    [Fact]
    public void Campaign_heal_button_shows_after_thirty_seconds_while_the_video_is_ready_and_the_player_lives()
    {
        var m = new MatchRig(mode: 1).WithoutBots().TakingFreeLoot();
        var heal = m.Canvas.healBtn!.GameObject;
        m.Ads.Ready.Add(MainScript.HealPlacement);
        m.Frames(1);
        Assert.False(heal.ActiveSelf);
        // The timer starts at 15 and the button appears 30 s after the fighter is ready, that is,
        // as the timer reaches about 45.
        Assert.Equal(15f, m.Main.healTimer, 1);
        m.Player.isReady = true; // the timer runs only while the fighter is ready
        double ready = m.SinceLoad;
        m.RunTo(ready + 29.8);
        Assert.False(heal.ActiveSelf);
        m.RunTo(ready + 30.2);
        Assert.True(heal.ActiveSelf);

        // Readiness is read again each frame: withdrawing the video hides the button at once, and
        // its return shows it again without a new wait.
        m.Ads.Ready.Clear();
        m.Frames(1);
        Assert.False(heal.ActiveSelf);
        m.Ads.Ready.Add(MainScript.HealPlacement);
        m.Frames(1);
        Assert.True(heal.ActiveSelf);
        m.Canvas.healBtn.Click();
        Assert.Equal(new[] { MainScript.HealPlacement }, m.Ads.Shown);

        // A watched heal video starts the wait again; the timer stops growing at 50.
        m.Main.healTimer = 0f;
        m.Frames(1);
        Assert.False(heal.ActiveSelf);
        // Sixty seconds from zero would pass 50 if the timer had no cap.
        m.RunTo(m.SinceLoad + 60);
        Assert.Equal(50f, m.Main.healTimer, 1);

        m.Player.isDead = true;
        m.Frames(1);
        Assert.False(heal.ActiveSelf);
    }

    [Fact]
    public void Heal_button_never_shows_outside_the_campaign()
    {
        var m = new MatchRig(mode: 2);
        m.Ads.Ready.Add(MainScript.HealPlacement);
        m.Player.isReady = true;
        // Past the 30 s that suffice in the campaign, with the video ready and the fighter ready
        // as well, so the mode is what keeps the button hidden.
        m.Host.RunSeconds(40f);
        Assert.False(m.Canvas.healBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Shake_swings_up_and_down_twice_in_a_fifth_of_a_second_and_ends_at_rest()
    {
        // The swing has eight steps of 25 ms in its 0.2 s; frames of 1 ms are short enough to
        // measure them.
        var m = new MatchRig(mode: 2, frameTime: 0.001f);
        m.Frames(2);
        double t0 = m.SinceLoad;
        // The first offset is set within this call, so the record below can begin with it at time
        // 0.
        m.Main.ShakeCamera();
        // Record each offset the rigs would see and when it began.
        var phases = new List<(float y, double at)> { (m.Main.shaking.Y, 0) };
        while (m.SinceLoad < t0 + 0.3)
        {
            m.Frames(1);
            // A step is noted when the offset changes. The final 0 is followed by rest, also 0, so
            // its end leaves no entry and is added by hand in the check on the total.
            if (m.Main.shaking.Y != phases[^1].y) phases.Add((m.Main.shaking.Y, m.SinceLoad - t0));
        }
        Assert.Equal(new[] { 10f, 0f, -10f, 0f, 10f, 0f, -10f, 0f }, phases.Select(p => p.y));
        for (int i = 1; i < phases.Count; i++)
            Assert.InRange(phases[i].at - phases[i - 1].at, 0.024, 0.0275);
        Assert.InRange(phases[^1].at + 0.025, 0.199, 0.21); // the last rest closes the 0.2 s
        Assert.Equal(Vector3.Zero, m.Main.shaking);
        // Overlapping shakes write the same field and still finish at rest.
        m.Main.ShakeCamera();
        // At 0.06 s the first shake is holding -10, so the second begins in mid-swing and the two
        // interleave.
        m.RunTo(m.SinceLoad + 0.06);
        m.Main.ShakeCamera();
        m.RunTo(m.SinceLoad + 0.3);
        Assert.Equal(Vector3.Zero, m.Main.shaking);
    }

    /// <summary>
    /// Mode 0 is camera2 and mode 1 is camera1. Each switch must leave exactly one rig active and
    /// write the choice to memory and store together.
    /// </summary>
    [Fact]
    public void Toggle_camera_switches_rigs_and_saves_the_choice()
    {
        var m = new MatchRig(mode: 2, cameraMode: 0);
        var main = m.Main;
        Assert.Same(main.camera2, main.mainCamera);
        Assert.False(main.camera1!.GameObject.ActiveSelf);
        Assert.True(main.camera2!.GameObject.ActiveSelf);
        m.Frames(2);

        m.Canvas.cameraBtn!.Click();
        Assert.Same(main.camera1, main.mainCamera);
        Assert.True(main.camera1.GameObject.ActiveSelf);
        Assert.False(main.camera2.GameObject.ActiveSelf);
        Assert.Equal(1, m.Data.cameraMode);
        Assert.Equal(1, m.Store.GetInt("cameraMode"));
        // Camera.Main has to follow the switch too, so that code which looks the camera up there
        // gets the active rig.
        Assert.Same(main.camera1, Camera.Main);

        main.ToggleCamera();
        Assert.Same(main.camera2, main.mainCamera);
        Assert.Equal(0, m.Store.GetInt("cameraMode"));
        m.Frames(2);
        m.AssertNoErrors();
    }

    [Fact]
    public void Saved_camera_mode_one_starts_on_the_orbit_rig()
    {
        var m = new MatchRig(mode: 2, cameraMode: 1);
        Assert.Same(m.Main.camera1, m.Main.mainCamera);
        Assert.False(m.Main.camera2!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Actions_wait_for_go_and_the_inventory_button_toggles_its_panel()
    {
        var m = new MatchRig(mode: 2);
        var panel = m.Canvas.inventoryPanel!;
        // Before GO the click must do nothing; the same click after GO opens the panel.
        m.Canvas.inventoryBtn!.Click();
        Assert.False(panel.ActiveSelf);
        m.RunUntilGo();
        m.Canvas.inventoryBtn.Click();
        Assert.True(panel.ActiveSelf);
        m.Canvas.inventoryBtn.Click();
        Assert.False(panel.ActiveSelf);
        // With no result to compare, these clicks are there to show that the three actions raise
        // no error on a fresh fighter.
        m.Canvas.jumpBtn!.Click();
        m.Canvas.pickBtn!.Click();
        m.Canvas.weaponBtn!.Click();
        m.AssertNoErrors();
    }

    [Fact]
    public void Reload_starts_the_same_stage_afresh_and_the_menu_raises_the_launch_counter()
    {
        var m = new MatchRig(mode: 2, stage: 2);
        m.RunUntilGo();
        // Leaves the clock at scale 0, so the reload has to set it back to 1 or the new match
        // would start frozen.
        m.Main.StopMode();
        m.Main.ReloadScene();
        m.Frames(1);
        // Looked up again by tag because m.Main still refers to the script of the scene that was
        // left.
        var fresh = m.Runtime.FindWithTag(Tags.MainScript)!.GetComponent<MainScript>()!;
        Assert.NotSame(m.Main, fresh);
        Assert.Equal("Stage2", m.Runtime.ActiveScene.Name);
        Assert.False(fresh.startGame);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        Assert.Equal((2, 2), (m.Data.selectedMode, m.Data.selectedStage));

        fresh.MainMenu();
        m.Frames(1);
        Assert.Equal(2, m.Data.startupCount);
        Assert.NotEqual("Stage2", m.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Heals_clamp_to_the_fighters_maximum()
    {
        var m = new MatchRig(mode: 2);
        var rp = m.Player;
        rp.maxHealth = 100;
        rp.health = 90;
        // 90 + 15 would be 105 and is cut to 100; further down, 20 + 50 = 70 stays under the
        // maximum and is kept whole.
        m.Main.Heal15(rp);
        Assert.Equal(100, rp.health);
        rp.health = 20;
        m.Main.Heal50(rp);
        Assert.Equal(70, rp.health);
        rp.health = 1;
        m.Main.HealFull(rp);
        Assert.Equal(100, rp.health);
    }

    [Fact]
    public void Spectator_target_changes_to_another_fighter_and_stays_with_a_single_one()
    {
        var m = new MatchRig(mode: 2);
        var main = m.Main;
        // No frame has run yet and the player is the one fighter in the list, so asking for
        // another target comes back to the player each time.
        main.TempTarget();
        Assert.True(main.tempTarget);
        Assert.Same(main.PlayerTarget, main.tempPlayer);
        main.TempTarget();
        Assert.Same(main.PlayerTarget, main.tempPlayer);

        var other = main.SpawnFighter("X");
        // SpawnFighter is followed by adding the fighter to the list by hand, since spectator
        // targets are taken from playersAlive.
        main.playersAlive.Add(other);
        main.TempTarget();
        // The cameras follow a fighter's first child, not its root object.
        Assert.Same(other.Transform.GetChild(0).GameObject, main.tempPlayer);
        // The player's fighter is alive, so the next frame hands the cameras back.
        m.Frames(1);
        Assert.False(main.tempTarget);
    }

    [Fact]
    public void Tutorial_and_campaign_show_no_clock_and_the_modes_set_their_titles()
    {
        // Stage 2 is passed for each mode, but the campaign title is the one that shows the
        // number.
        foreach (var (mode, title, info) in new[]
        {
            (0, "TUTORIAL", "1 - HIT ENEMY"),
            (1, "CAMPAIGN 2", "Waiting for opponents..."),
            (2, "DEATHMATCH", "Waiting for players..."),
            (3, "TEAM DEATHMATCH", "Waiting for players..."),
        })
        {
            var m = new MatchRig(mode, stage: 2);
            Assert.Equal(title, m.Canvas.infoTitleTxt!.Text);
            Assert.Equal(info, m.Canvas.infoTxt!.Text);
            // Modes 0 and 1 are not played against the clock; the two versus modes start at two
            // minutes.
            Assert.Equal(mode < 2 ? MainScript.NoClockText : "2:00", m.Canvas.timerTxt!.Text);
        }
    }
}
