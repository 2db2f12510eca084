/*
 * Checks rebinding of keys from the settings panel through to the match. The menu tests open the
 * panel with OpenControls, click an action's key button to start waiting for a key, and press one;
 * the result is then read from Bindings, the button's label, the status text and the store. The
 * later tests carry the bindings into a new runtime through a shared store, where the HUD must
 * show them, and into a running match, where they must move the fighter.
 */
using System.Numerics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Hud;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Menus;

public sealed class KeyBindingTests
{
    /// <summary>
    /// Goes the way a player does, by the settings button and then the controls button. Frames run
    /// after each click so that the next panel is ready before it is searched.
    /// </summary>
    private static KeyBindingPanel OpenControls(MenuFixture f)
    {
        f.Menu.settingBtn!.Click();
        f.Host.StepFrames(2);
        f.Find<Button>("controlsBtn").Click();
        f.Host.StepFrames(2);
        return f.One<KeyBindingPanel>();
    }

    /// <summary>
    /// Rows are matched by action and not by position, so reordering the panel does not break the
    /// tests.
    /// </summary>
    private static Button KeyButton(KeyBindingPanel p, GameAction a) => p.rows.Single(r => r.action == a).keyBtn!;

    [Fact]
    public void Pressing_an_actions_key_button_then_a_key_moves_the_action_there_and_saves_it()
    {
        var f = new MenuFixture();
        var panel = OpenControls(f);
        var keys = Bindings.Of(f.Runtime);
        var jump = KeyButton(panel, GameAction.Jump);
        Assert.Equal("SPACE", jump.Text);

        jump.Click();
        Assert.Equal(KeyBindingPanel.WaitingText, jump.Text);
        Assert.False(UiSystem.Of(f.Runtime).KeyboardNavigation); // Enter and the arrows are keys to bind now
        f.Press(Key.Q);
        Assert.Equal(Key.Q, keys.KeyOf(GameAction.Jump));
        Assert.Equal("Q", jump.Text);
        Assert.Equal("JUMP : Q", panel.statusTxt!.Text);
        // The literal name pins the saved format: renaming it would lose the bindings players
        // already have.
        Assert.Equal("Q", f.Store.GetString("keyJump"));
        Assert.True(UiSystem.Of(f.Runtime).KeyboardNavigation);

        // Started from the keyboard: the Enter that pressed the button is not taken as the new key.
        UiSystem.Of(f.Runtime).Select(jump);
        var input = InputState.Of(f.Runtime);
        // Enter is set in two places, the key state and the UI's own input, because one real key
        // press reaches both: the UI presses the selected button while the key is down for the
        // waiting panel as well.
        input.SetKey(Key.Enter, true);
        UiSystem.Of(f.Runtime).Input.Enter = true;
        f.Host.StepFrames(1);
        input.SetKey(Key.Enter, false);
        f.Host.StepFrames(1);
        // The Enter that opened the wait has been held and released, and the panel is still
        // waiting; it takes a fresh press to bind Enter.
        Assert.Equal(GameAction.Jump, panel.Capturing);
        f.Press(Key.Enter);
        Assert.Equal(Key.Enter, keys.KeyOf(GameAction.Jump));
        f.AssertNoErrors();
    }

    /// <summary>
    /// A null refusal marks a key that must be accepted. W is refused for Jump because MoveForward
    /// holds it in the same group, while Q is accepted although a camera action uses it.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Jump, Key.W, "IS ALREADY USED FOR MOVE FORWARD")]     // same group: refused
    [InlineData(GameAction.TurnLeft, Key.E, "IS ALREADY USED FOR TURN CAMERA RIGHT")]
    [InlineData(GameAction.Jump, Key.F11, "IS KEPT FOR THE WINDOW")]               // the program's own key
    [InlineData(GameAction.Jump, Key.Q, null)]                                     // the camera's Q is another group
    [InlineData(GameAction.Pick, Key.F, null)]                                     // its own key: stays
    public void A_key_another_action_of_the_group_uses_is_refused_with_a_message_and_nothing_changes(GameAction action, Key key, string? refusal)
    {
        var f = new MenuFixture();
        var panel = OpenControls(f);
        var keys = Bindings.Of(f.Runtime);
        // A snapshot of every action's key, so a refusal that changed some other action, for
        // example by swapping the two, would be caught too.
        var before = Bindings.Defaults.Select(b => keys.KeyOf(b.Action)).ToArray();
        KeyButton(panel, action).Click();
        f.Press(key);
        if (refusal == null)
        {
            Assert.Equal(key, keys.KeyOf(action));
            return;
        }
        Assert.Contains(refusal, panel.statusTxt!.Text);
        Assert.Equal(before, Bindings.Defaults.Select(b => keys.KeyOf(b.Action)));
        Assert.Equal("", f.Store.GetString(Bindings.SaveKey(action)));
        // A refusal ends the wait, so the player has to click the button again to try another key.
        Assert.Null(panel.Capturing);
    }

    [Fact]
    public void Escape_gives_up_the_wait_without_closing_the_panel_and_reset_brings_every_key_back()
    {
        var f = new MenuFixture();
        var panel = OpenControls(f);
        var keys = Bindings.Of(f.Runtime);
        // Moves one action first, so the reset further down has a real change to undo.
        KeyButton(panel, GameAction.MoveForward).Click();
        f.Press(Key.Up);
        KeyButton(panel, GameAction.Jump).Click();
        f.Press(Key.Escape);
        Assert.Null(panel.Capturing);
        Assert.Equal(Key.Space, keys.KeyOf(GameAction.Jump));
        Assert.True(panel.GameObject.ActiveSelf, "Escape that ended the wait also closed the panel");
        Assert.Equal("SPACE", KeyButton(panel, GameAction.Jump).Text);

        panel.resetBtn!.Click();
        // The test steps no frame after the click, so the reset has to restore the bindings, the
        // labels and the store at once.
        Assert.All(Bindings.Defaults, b => Assert.Equal(b.Key, keys.KeyOf(b.Action)));
        Assert.Equal("W", KeyButton(panel, GameAction.MoveForward).Text);
        Assert.Equal("", f.Store.GetString("keyMoveForward"));

        // With nothing awaited, Escape closes the panel again.
        f.Press(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Rebound_keys_come_back_after_a_restart_and_the_next_match_hud_shows_them()
    {
        var f = new MenuFixture();
        var panel = OpenControls(f);
        KeyButton(panel, GameAction.Jump).Click();
        f.Press(Key.Q);
        KeyButton(panel, GameAction.MoveForward).Click();
        f.Press(Key.Up);

        // The menu is not loaded this time, so the saved keys must come back from the store
        // without the panel being opened.
        var again = new MenuFixture(store: f.Store, loadMenu: false);
        var keys = Bindings.Of(again.Runtime);
        // MoveBack was never touched and has to keep S beside the two restored keys.
        Assert.Equal((Key.Q, Key.Up, Key.S), (keys.KeyOf(GameAction.Jump), keys.KeyOf(GameAction.MoveForward), keys.KeyOf(GameAction.MoveBack)));

        // The HUD's hints read the bindings: the jump button says Q, the move stick starts with Up.
        GameCanvas hud = null!;
        // The scene holds just the HUD, and hud is filled in only when the scene is built, so it
        // must not be read before the load below.
        again.Runtime.RegisterScene("Hud", _ => hud = GameCanvasLayout.Build());
        again.Host.LoadScene("Hud");
        again.Host.StepFrames(1);
        Assert.Equal("Q", hud.jumpBtn!.Find<Label>("Key")!.Text);
        Assert.StartsWith("Up A S D", hud.vj!.Find<Label>("Keys")!.Text);

        // A key moved during the match, and then a pad taken up: the hints follow.
        keys.TrySetKey(GameAction.Pick, Key.R, out _);
        again.Host.StepFrames(1);
        Assert.Equal("R", hud.pickBtn!.Find<Label>("Key")!.Text);
        var input = InputState.Of(again.Runtime);
        // The pad is connected and also used, by pressing a button, before the hints are expected
        // to switch from keys to pad names.
        input.SetPadConnected(true);
        input.SetPadButton(PadButton.A, true);
        again.Host.StepFrames(2);
        Assert.Equal("A", hud.jumpBtn.Find<Label>("Key")!.Text);
        Assert.Equal("X", hud.pickBtn.Find<Label>("Key")!.Text);
        Assert.Equal("T", hud.stopTimeBtn!.Find<Label>("Key")!.Text); // no pad button: still its key
        Assert.Equal("left stick", hud.vj.Find<Label>("Keys")!.Text);
        again.AssertNoErrors();
    }

    [Fact]
    public void A_rebound_key_walks_the_fighter_in_a_match_and_its_old_key_no_longer_does()
    {
        // The rebinding is done in the setup callback, so the match is played with Up from its
        // start. Bots are removed so that none of them can push the fighter and spoil the
        // distances.
        var m = new MatchRig(mode: 2, stage: 1, setup: d => Bindings.Of(d.GameObject.Runtime!).TrySetKey(GameAction.MoveForward, Key.Up, out _)).WithoutBots();
        var input = InputState.Of(m.Runtime);
        m.RunUntilGo();
        var camForward = m.Main.mainCamera!.Transform.Forward;
        // The camera looks partly downwards, so its height part is dropped and the rest scaled
        // back to length 1. The dot products below then give the distance walked forward over the
        // ground: 5 forward and 2 sideways counts as 5.
        var flat = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z));

        var start = m.Player.Transform.Position;
        input.SetKey(Key.W, true);
        m.Host.RunSeconds(1.5f);
        input.SetKey(Key.W, false);
        float byW = Vector3.Dot(m.Player.Transform.Position - start, flat);

        // Measured afresh from where the first run ended, so any drift during the W phase does not
        // count towards Up.
        start = m.Player.Transform.Position;
        input.SetKey(Key.Up, true);
        m.Host.RunSeconds(1.5f);
        input.SetKey(Key.Up, false);
        float byUp = Vector3.Dot(m.Player.Transform.Position - start, flat);

        // Up to 1 unit is allowed for drift, while Up has to exceed 4 in the same 1.5 seconds, so
        // the two outcomes cannot be confused.
        Assert.True(byW < 1f, $"W still walked the fighter {byW} forward");
        // The arrows steer the fighter now, so they do not also walk a highlight over the HUD's buttons.
        Assert.False(UiSystem.Of(m.Runtime).KeyboardNavigation);
        Assert.True(byUp > 4f, $"Up walked the fighter only {byUp} forward");
        m.AssertNoErrors();
    }
}
