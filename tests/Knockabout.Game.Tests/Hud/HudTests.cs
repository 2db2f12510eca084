/*
 * Runs a live match through MatchRig and checks what the in-match HUD shows and which keys drive
 * it. Each test builds its own rig with the game mode it needs, steps frames or seconds so the
 * scripts can run, then reads the canvas fields or the components found under the GameCanvas
 * object. No state is shared between tests. Within a test the order matters, because an assertion
 * describes the HUD after the frames stepped just before it.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Hud;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class HudTests
{
    /// <summary>
    /// A startup count of 0 leads to the battle hint with the battle button shown and the exit
    /// button dead. A count of 1 leads to the exit hint, with the exit button usable from the first
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0, false, GameCanvas.BattleHint, true)]
    [InlineData(1, true, GameCanvas.ExitHint, false)]
    public void Tutorial_hint_moves_on_after_thirty_seconds(int startupCount, bool exitWorks, string later, bool battleNowShown)
    {
        var m = new MatchRig(mode: 0, startupCount: startupCount);
        var c = m.Canvas;
        m.Frames(1);
        Assert.Equal(exitWorks, c.exitBtn!.Interactable);
        Assert.False(c.winsPanel!.ActiveSelf || c.killsPanel!.ActiveSelf || c.infoPanel!.ActiveSelf);
        Assert.True(c.tutorialPanel!.ActiveSelf);
        Assert.Equal(GameCanvas.PracticeHint, c.tutorialTxt!.Text);
        // 29.9 and 30.1 lie on either side of the switch, so rounding in the summed frame times
        // cannot tip the result.
        m.RunTo(29.9);
        Assert.Equal(GameCanvas.PracticeHint, c.tutorialTxt.Text);
        m.RunTo(30.1);
        Assert.Equal(later, c.tutorialTxt.Text);
        Assert.Equal(battleNowShown, c.battleNowBtn!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Clock_frame_shows_only_in_the_modes_with_a_clock(int mode, bool shown)
    {
        var m = new MatchRig(mode);
        m.Frames(2);
        var frame = m.Canvas.timerTxt!.ParentElement!;
        // Either alpha at zero counts as hidden, so mode 2 needs both the frame and the text
        // visible, while modes 0 and 1 pass with one of them transparent.
        Assert.Equal(shown, frame.Color.A > 0f && m.Canvas.timerTxt.Color.A > 0f);
    }

    [Fact]
    public void Team_deathmatch_tints_the_team_icon_in_each_counters_colour()
    {
        var m = new MatchRig(mode: 3);
        m.Frames(1);
        var c = m.Canvas;
        Assert.Equal(c.mode3TeamImage, c.winCountImage!.Sprite);
        Assert.Equal(c.mode3TeamImage, c.killCountImage!.Sprite);
        Assert.Equal(c.winCountTxt!.Color, c.winCountImage.Color);
        Assert.Equal(c.killCountTxt!.Color, c.killCountImage.Color);

        var dm = new MatchRig(mode: 2);
        dm.Frames(1);
        Assert.NotEqual(dm.Canvas.mode3TeamImage, dm.Canvas.winCountImage!.Sprite);
        Assert.True(dm.Canvas.infoPanel!.ActiveSelf);
    }

    /// <summary>
    /// A frame of 1/30.5 s is a rate of 30.5 and must read 30, so the fraction is dropped. The two
    /// rows also sit on the colour limit: 30 is still white, 29 is red.
    /// </summary>
    [Theory]
    [InlineData(1f / 30.5f, 30f, true)]
    [InlineData(1f / 29.5f, 29f, false)]
    public void Frame_rate_label_shows_the_previous_reading_coloured_by_the_new_one(float frameTime, float rate, bool white)
    {
        var m = new MatchRig(mode: 2, frameTime: frameTime);
        var fps = m.Runtime.Find("GameCanvas")!.GetComponentInChildren<FPSCounter>(includeInactive: true)!;
        var label = fps.GetComponent<Label>()!;
        // Switching the object on takes a reading at once: current holds the new rate and sets the
        // colour, while the text still carries the reading before it, 0.
        fps.GameObject.SetActive(true);
        Assert.Equal("0 FPS", label.Text);
        Assert.Equal(rate, fps.current);
        Assert.Equal(white ? Color.White : Color.Red, label.Color);
        m.Host.RunSeconds(0.25f);
        Assert.Equal(rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS", label.Text);
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_rate_label_and_claims_the_key_from_the_program()
    {
        var m = new MatchRig(mode: 2);
        var fps = m.Runtime.Find("GameCanvas")!.GetComponentInChildren<FPSCounter>(includeInactive: true)!.GameObject;
        Assert.True(FrameCounterClaim.Of(m.Runtime).Active);
        var input = InputState.Of(m.Runtime);
        input.SetKey(Key.F3, true);
        m.Frames(1);
        // A frame with the key up separates the two presses, so the second one counts as new and
        // hides the label.
        input.SetKey(Key.F3, false);
        m.Frames(1);
        Assert.True(fps.ActiveSelf);
        input.SetKey(Key.F3, true);
        m.Frames(1);
        input.SetKey(Key.F3, false);
        Assert.False(fps.ActiveSelf);

        // Outside a match the program's own counter has the key again.
        m.Host.LoadScene("Sandbox");
        m.Frames(1);
        Assert.False(FrameCounterClaim.Of(m.Runtime).Active);
    }

    [Fact]
    public void Critical_label_faces_the_camera_and_hides_after_half_a_second_each_time_it_is_shown()
    {
        var m = new MatchRig(mode: 2);
        var label = new GameObject("Critical");
        var crit = label.AddComponent(new CriticalTextObj());
        m.Frames(1);
        Assert.Same(m.Main, crit.mainScript);
        Assert.Equal(m.Main.mainCamera!.Transform.Rotation, label.Transform.Rotation);
        // 0.45 s stays short of the half second and 0.1 s more passes it. The second round shows
        // that the time starts afresh when the label is switched on again.
        m.Host.RunSeconds(0.45f);
        Assert.True(label.ActiveSelf);
        m.Host.RunSeconds(0.1f);
        Assert.False(label.ActiveSelf);
        label.SetActive(true);
        m.Host.RunSeconds(0.45f);
        Assert.True(label.ActiveSelf);
        m.Host.RunSeconds(0.1f);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void Keys_press_the_hud_buttons()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        var input = InputState.Of(m.Runtime);
        input.SetKey(Key.Tab, true);
        m.Frames(1);
        input.SetKey(Key.Tab, false);
        Assert.True(m.Canvas.inventoryPanel!.ActiveSelf);
        input.SetKey(Key.T, true);
        m.Frames(1);
        input.SetKey(Key.T, false);
        Assert.True(m.Main.stopMode);
        // The time stop from the T key is still on here, so the camera switch has to work while
        // the match clock stands.
        input.SetKey(Key.C, true);
        m.Frames(1);
        Assert.Same(m.Main.camera1, m.Main.mainCamera);
    }
}
