/*
 * Checks the quit question on the main menu: what brings it up, what dismisses it, and what
 * answering yes does. Escape is shared between closing a panel, going back from a store page,
 * opening the question and refusing it, so the tests put the menu in each state first and then
 * press the same key. Ending the program is read from the QuitRequested flag of the runtime's App,
 * so the test process keeps running.
 */
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class QuitTests
{
    [Fact]
    public void Escape_on_the_bare_main_menu_asks_quit_and_no_or_escape_again_keeps_playing()
    {
        var f = new MenuFixture();
        var prompt = f.One<QuitPrompt>();
        Assert.False(prompt.IsOpen);
        f.Press(Key.Escape);
        Assert.True(prompt.IsOpen);
        Assert.Equal(QuitPrompt.Question, prompt.panel!.GetComponent<Canvas>()!.Find<Label>("title")!.Text);
        f.Press(Key.Escape);       // Escape on the question is no
        Assert.False(prompt.IsOpen);
        f.Find<Button>("quitBtn").Click();
        Assert.True(prompt.IsOpen);
        f.Host.StepFrames(1);
        prompt.noBtn!.Click();
        Assert.False(prompt.IsOpen);
        // Refusing twice, by Escape and by the button, must leave the flag unset.
        Assert.False(f.Runtime.App.QuitRequested);
    }

    [Fact]
    public void Escape_with_a_panel_open_closes_the_panel_and_does_not_ask()
    {
        var f = new MenuFixture();
        var prompt = f.One<QuitPrompt>();
        f.Menu.settingBtn!.Click();
        f.Host.StepFrames(1);
        f.Press(Key.Escape);
        Assert.False(f.Menu.settingPanel!.ActiveSelf);
        Assert.False(prompt.IsOpen);
        // A store page hides the main page: Escape goes back to it, and asks nothing either.
        f.Menu.weaponBtn!.Click();
        f.Host.StepFrames(1);
        f.Press(Key.Escape);
        Assert.True(f.Menu.mainPanel!.ActiveSelf);
        Assert.False(prompt.IsOpen);
    }

    [Fact]
    public void Yes_asks_the_program_to_end_with_everything_already_saved()
    {
        var f = new MenuFixture();
        f.Menu.ChangeName("Quitter");
        // Counted after the rename, so its own write is included and the later comparison sees
        // only writes that quitting causes.
        int writes = f.Store.Written.Count;
        f.Find<Button>("quitBtn").Click();
        f.Host.StepFrames(1);
        f.One<QuitPrompt>().yesBtn!.Click();
        Assert.True(f.Runtime.App.QuitRequested);
        Assert.Equal(writes, f.Store.Written.Count); // nothing was waiting to be written
        Assert.Equal("Quitter", f.Store.GetString("playerName"));
    }
}
