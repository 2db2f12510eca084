/*
 * Drives the main menu with keyboard, gamepad and UI input and checks what reacts: an open panel,
 * the highlighted button, or a message on top. Each test builds its own MenuFixture, sets an input
 * state and steps the host, since the menu acts on input only as frames run. The highlight is read
 * back from the UiSystem of the same runtime.
 */
using Knockabout.Engine.Ads;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class MenuKeysTests
{
    [Fact]
    public void Escape_or_pad_B_closes_the_open_panel_and_the_stick_moves_the_highlight()
    {
        var f = new MenuFixture(d => d.aboutSent = 1);
        var input = Engine.Input.InputState.Of(f.Runtime);
        f.Menu.settingBtn!.Click();
        f.Host.StepFrames(1);
        // The key is held for one stepped frame and then let go, so it is not still down when the
        // pad is tried.
        input.SetKey(Engine.Input.Key.Escape, true);
        f.Host.StepFrames(1);
        input.SetKey(Engine.Input.Key.Escape, false);
        Assert.False(f.Menu.settingPanel!.ActiveSelf);

        f.Menu.tutorialBtn!.Click();
        f.Host.StepFrames(1);
        input.SetPadConnected(true);
        input.SetPadButton(Engine.Input.PadButton.B, true);
        f.Host.StepFrames(1);
        input.SetPadButton(Engine.Input.PadButton.B, false);
        Assert.False(f.Menu.tutorialPanel!.ActiveSelf);

        // Clicking and closing panels has left nothing highlighted, so the first push must create
        // a highlight, not move one.
        var ui = UiSystem.Of(f.Runtime);
        Assert.Null(ui.Selected);
        input.SetStick(Engine.Input.Stick.Left, new System.Numerics.Vector2(0, -1));
        f.Host.StepFrames(3);
        Assert.NotNull(ui.Selected);
        var first = ui.Selected;
        input.SetStick(Engine.Input.Stick.Left, System.Numerics.Vector2.Zero);
        f.Host.StepFrames(2);
        input.SetStick(Engine.Input.Stick.Left, new System.Numerics.Vector2(0, -1));
        f.Host.StepFrames(3);
        Assert.NotSame(first, ui.Selected); // one step per push: released, pushed again, moved on
        f.AssertNoErrors();
    }

    [Fact]
    public void Enter_on_an_open_message_presses_its_OK_and_not_the_menu_button_behind_it()
    {
        var f = new MenuFixture(d => d.aboutSent = 1);
        var ui = UiSystem.Of(f.Runtime);
        ui.Input.Down = true;
        f.Host.StepFrames(1);
        var behind = Assert.IsType<Button>(ui.Selected, exactMatch: false);
        bool pressedBehind = false;
        behind.OnClick += () => pressedBehind = true;

        f.Parts.Messages.NotiNormal("NOT ENOUGH GEMS");
        f.Host.StepFrames(1);
        ui.Input.Enter = true;
        f.Host.StepFrames(1);
        // Both checks are needed: the first alone would also pass if Enter had done nothing at
        // all.
        Assert.False(pressedBehind, "Enter pressed the menu button behind the message");
        Assert.False(f.Parts.Messages.IsOpen, "Enter did not press the message's OK");
        f.AssertNoErrors();
    }
}
