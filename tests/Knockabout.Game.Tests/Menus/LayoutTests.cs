using System.Numerics;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Menus;

public sealed class LayoutTests
{
    /// <summary>The main menu and every panel, each open in turn, at a window size and UI scale; the problems of every canvas on screen.</summary>
    private static List<string> LayoutProblems(int width, int height, float uiScale = 1f, Action<MenuFixture>? spoil = null)
    {
        var f = new MenuFixture(d => { d.aboutSent = 1; d.stageComplete[1] = 1; d.playerName = "Wobbly Wrestler 99"; });
        // The replays list as full as it gets: every kept row, the longest mode, long matches, big scores, a damaged file.
        using var shelf = new ReplayShelf();
        var at = new DateTimeOffset(2026, 12, 28, 23, 59, 0, TimeSpan.Zero);
        for (int i = 0; i < ReplayLibrary.Kept - 1; i++)
            shelf.Put(at.AddMinutes(-i), f.Data.catalogHash, mode: i % 4, stage: 1 + i % 3, seconds: 3599 - i, score: 999_999 - i);
        shelf.Junk("2026-12-01_00-00-00_team-deathmatch_stage3.replay");
        f.Runtime.SetService(shelf.Library());
        f.Runtime.SetService(new ReplayWatch());
        var ui = UiSystem.Of(f.Runtime);
        ui.ScreenSize = new Vector2(width, height);
        ui.UiScale = uiScale;
        f.Host.StepFrames(2);
        spoil?.Invoke(f);
        var problems = new List<string>();
        void Check(string state)
        {
            f.Host.StepFrames(2);
            ui.LayoutNow();
            foreach (var c in ui.Canvases)
                if (c.IsActiveAndEnabled)
                    problems.AddRange(LayoutCheck.Problems(c).Select(p => $"{width}×{height} {state}: {p}"));
        }

        Check("main page");
        foreach (var (panel, close) in f.Parts.Navigation.panels)
        {
            panel.SetActive(true);
            if (panel == f.Menu.weaponPanel || panel == f.Menu.skinPanel || panel == f.Menu.itemPanel) f.Menu.mainPanel!.SetActive(false);
            // Lists are filled one entry per frame.
            f.Host.StepFrames(f.Data.stageUnlock.Length + 3);
            Check(panel.Name);
            close!.Click();
            panel.SetActive(false);
            f.Menu.mainPanel!.SetActive(true);
        }
        f.Parts.Messages.NotiNormal("NO PVP STAGES UNLOCKED YET.\nFINISH <color=#FF8C8C>CAMPAIGN 1</color> TO UNLOCK. AND A LONGER LINE THAT HAS TO WRAP TWICE OR MORE IN THE BOX.");
        Check("message");
        f.AssertNoErrors();
        return problems;
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1280, 360)] // the shapes a player found broken: flat,
    [InlineData(560, 700)]  // and tall (below the window's minimum, still whole)
    public void The_menu_and_every_panel_lay_out_without_overlaps_or_text_outside_its_place(int width, int height)
    {
        var problems = LayoutProblems(width, height);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(960, 540, 0.8f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(3840, 2160, 1.5f)]
    public void The_players_ui_scale_keeps_the_layout_whole(int width, int height, float uiScale)
    {
        var problems = LayoutProblems(width, height, uiScale);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_check_catches_a_button_moved_over_another_and_a_label_pushed_out_of_its_place()
    {
        var problems = LayoutProblems(1280, 720, spoil: f =>
        {
            f.Menu.taskBtn!.Position = f.Menu.tutorialBtn!.Position + new Vector2(60, 10);
            f.Menu.appVersionTxt!.Position = new Vector2(40, -170); // over the free-gems button
            f.Find<Label>("logo").Position = new Vector2(-200, 100);
        });
        Assert.Contains(problems, p => p.Contains("tutorialBtn") && p.Contains("taskBtn") && p.Contains("overlaps"));
        Assert.Contains(problems, p => p.Contains("appVersionTxt") && p.Contains("runs over") && p.Contains("freeGemsBtn"));
        Assert.Contains(problems, p => p.Contains("label mainPanel/logo") && p.Contains("runs outside"));
    }

    [Theory]
    [InlineData(1280, 360)]
    [InlineData(560, 700)]
    public void Canvases_that_only_follow_the_window_break_the_menu_on_a_flat_or_tall_window(int width, int height)
    {
        // The scaling the menu had before: width and height blended, so a flat window squeezes the page's height.
        var problems = LayoutProblems(width, height, spoil: f =>
        {
            foreach (var c in f.All<Canvas>()) c.Scaling = CanvasScaling.ScaleWithScreen;
        });
        Assert.Contains(problems, p => p.Contains("overlaps") || p.Contains("runs over"));
    }
}
