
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
        m.Main.StartRoutine(m.Main.EndGame());
        Assert.True(m.Main.endGame);
        Assert.Equal(!dead, m.Main.win);
        var c = m.Canvas;
        var target = panel == "endPanel" ? c.endPanel! : c.deathPanel!;
        m.RunTo(t0 + 2.9);
        Assert.False(target.ActiveSelf);
        m.RunTo(t0 + 3.1);
        Assert.True(target.ActiveSelf);
        Assert.False((panel == "endPanel" ? c.deathPanel! : c.endPanel!).ActiveSelf);
    }

    [Fact]
    public void Demo_battle_ends_with_its_panel_and_the_menu_ten_seconds_after_the_clock()
    {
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
        m.Host.RunSeconds(0.2f);
        Assert.NotEqual(stage, m.Runtime.ActiveScene.Name);
        Assert.Equal(1, m.Data.startupCount);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
    }
}
