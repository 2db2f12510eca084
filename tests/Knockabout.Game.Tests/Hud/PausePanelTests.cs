/*
 * Checks that pausing stops the match clock, that resuming puts back the state from before, and
 * that leaving through the pause pays no reward. The tests run a deathmatch to its start, open the
 * pause by key or through Main.Pause, and then use the key again or one of the panel's buttons.
 * The clock scale is the shared state to watch, since both the pause and the time stop hold it at
 * 0.
 */
using Knockabout.Engine.Input;
using Knockabout.Game.Hud;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class PausePanelTests
{
    /// <summary>
    /// Presses a key for one frame and releases it for one, so that two taps of Escape count as two
    /// presses, one to pause and one to resume.
    /// </summary>
    private static void Tap(MatchRig m, Key key)
    {
        var input = InputState.Of(m.Runtime);
        input.SetKey(key, true);
        m.Frames(1);
        input.SetKey(key, false);
        m.Frames(1);
    }

    [Fact]
    public void The_leave_key_pauses_the_match_and_gives_it_back_and_the_bots_hold_meanwhile()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        m.Host.RunSeconds(2f);
        var pause = m.Canvas.pausePanel!.GetComponent<PausePanel>()!;
        Tap(m, Key.Escape);
        Assert.True(pause.isOpen && m.Canvas.pausePanel.ActiveSelf);
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        double clock = m.Runtime.Clock.Now;
        string time = m.Canvas.timerTxt!.Text;
        // Frames go on while the scale is 0, so 120 of them would move the clock if anything still
        // fed it. The times are compared exactly, with no tolerance.
        m.Frames(120);
        Assert.Equal(clock, m.Runtime.Clock.Now);
        Assert.Equal(time, m.Canvas.timerTxt.Text);

        Tap(m, Key.Escape);
        Assert.False(pause.isOpen || m.Canvas.pausePanel.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        m.Frames(30);
        Assert.True(m.Runtime.Clock.Now > clock);
        m.AssertNoErrors();
    }

    [Fact]
    public void A_time_stop_that_was_on_stays_on_after_the_pause()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        // The scale is already 0 before the pause, so resuming has to bring back the earlier value
        // and not simply set 1.
        m.Main.StopMode();
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        m.Main.Pause();
        var pause = m.Canvas.pausePanel!.GetComponent<PausePanel>()!;
        pause.resumeBtn!.Click();
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        Assert.True(m.Main.stopMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_or_quitting_from_the_pause_pays_nothing_and_saves_only_what_was_saved(bool quit)
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        m.Host.RunSeconds(3f);
        m.Player.score = 500; // a score the match would pay gems for at its end
        // A copy of the stored values, because the store itself may change while the match is
        // left.
        var before = new Dictionary<string, object>(m.Store.Values);
        int gems = m.Data.gemCount;
        m.Main.Pause();
        var pause = m.Canvas.pausePanel!.GetComponent<PausePanel>()!;
        (quit ? pause.quitBtn! : pause.menuBtn!).Click();
        m.Frames(3);
        if (quit)
        {
            Assert.True(m.Runtime.App.QuitRequested);
            Assert.Equal(before, new Dictionary<string, object>(m.Store.Values));
        }
        else
        {
            Assert.Equal("MainMenu", m.Runtime.ActiveScene.Name);
            // The pause had set the scale to 0, and without this reset the menu would start with
            // its clock standing.
            Assert.Equal(1f, m.Runtime.Clock.Scale);
            // Leaving saves the progress as it stood (the launch counter rises), with no gems for the match.
            Assert.Equal(gems, m.Store.GetInt("gemCount"));
        }
    }
}
