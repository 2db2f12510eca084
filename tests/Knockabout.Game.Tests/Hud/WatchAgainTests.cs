/*
 * Follows the watch-again button from a finished match to the main menu. Results plays and records
 * a match with ReplayRig and opens the result panel; clicking the button then leaves a request in
 * ReplayWatch, which the test takes in place of the window. Further tests cover a replay that
 * cannot be saved, a game with no ReplayWatch service, and the layout of the result panels at
 * several screen sizes. Those last two use the lighter ResultRig, which records nothing by itself.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Match;
using Knockabout.Game.Tests.Menus;

namespace Knockabout.Game.Tests.Hud;

public sealed class WatchAgainTests
{
    /// <summary>A real match of <paramref name="mode"/>, recorded as the program records it, with a window that answers, played up to its results.</summary>
    private static (ReplayRig rig, ReplayWatch watch, WatchAgainButton button) Results(int mode, string folder, int frames = 150)
    {
        // Holds W for frames 0 to 49 of each 80 and releases it for 50 to 79, so the recording
        // contains both presses and releases.
        var rig = new ReplayRig(seed: 6, folder: folder) { Script = (r, i) => r.Input.SetKey(Key.W, i % 80 < 50) };
        var watch = new ReplayWatch();
        // Registered before the match starts, so the result panel finds a window service when it
        // opens.
        rig.Runtime.SetService(watch);
        rig.QuickStart(mode, 1).Play(frames);
        var canvas = rig.Match!.gameCanvas!;
        var panel = mode == 1 ? canvas.endPanel! : canvas.rankPanel!;
        // The win is set before endGame and before the panel opens, so the end panel already has
        // its outcome when it starts.
        if (mode == 1) rig.Match.win = true;
        rig.Match.endGame = true;
        panel.SetActive(true);
        // Mode 1 opens an EndPanel and the other modes a RankPanel, so the first lookup gives null
        // in mode 1 and the second takes over.
        var button = panel.GetComponent<RankPanel>()?.watchAgain ?? panel.GetComponent<EndPanel>()!.watchAgain!;
        // The button appears some time after the panel opens, so the wait is bounded at 20 seconds
        // and fails with a message instead of hanging.
        Assert.True(rig.Host.RunUntil(() => button.GameObject.ActiveSelf, 20f), "WATCH AGAIN never showed");
        rig.Host.StepFrames(1);
        return (rig, watch, button);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void Watch_again_plays_the_match_just_finished_then_goes_to_the_menu(int mode, bool refused)
    {
        using var shelf = new ReplayShelf();
        var (rig, watch, button) = Results(mode, shelf.Folder);
        var recorder = rig.Recorder!;
        // By the time the button shows, the recorder has stopped and the file is complete enough
        // for its header to be read below.
        Assert.False(recorder.Recording);
        string path = recorder.LastSaved!;
        Assert.Equal(path, button.ReplayPath);
        var header = ReplayFile.ReadHeader(path);
        Assert.Equal((mode, 1, ReplayEnd.Finished), (header.Mode, header.Stage, header.End));
        Assert.True(button.button!.IsInteractable);
        Assert.Equal(WatchAgainButton.Caption, button.button.Text);

        button.button.Click();
        Assert.True(watch.Pending);
        // Until the window has taken the request the results stay.
        rig.Host.StepFrames(1);
        Assert.NotEqual(Tags.MainMenuScene, rig.Runtime.ActiveScene.Name);
        // Take stands for the window accepting the request; until then the results scene has to
        // stay loaded.
        Assert.Equal(path, watch.Take());
        const string damaged = "'x.replay' is cut short; it cannot be played.";
        // The problem is set after the request is taken and before the next frames, so it is
        // already there when the menu loads.
        if (refused) watch.Problem = damaged;
        rig.Host.StepFrames(3);
        Assert.Equal(Tags.MainMenuScene, rig.Runtime.ActiveScene.Name);

        // A refused replay is told in the menu; a watched one leaves the menu quiet.
        var box = rig.Runtime.FindWithTag(Tags.MessageCanvas)!.GetComponent<MessageCanvas>()!;
        Assert.Equal(refused, box.IsOpen);
        if (refused) Assert.Equal(damaged, box.MessageLabel!.PlainText);
        // Null in the refused case too: showing the message uses the problem up, so it is not told
        // again.
        Assert.Null(watch.Problem);
        Assert.Empty(rig.Runtime.Exceptions);
    }

    [Fact]
    public void A_replay_that_could_not_be_written_greys_the_button_and_the_menu_says_so_once()
    {
        using var shelf = new ReplayShelf();
        // The replays folder cannot be made: a file stands where it should be.
        var blocked = Path.Combine(shelf.Folder, "replays");
        // A file with the folder's name makes creating that folder fail on any platform, with no
        // need for special permissions.
        File.WriteAllText(blocked, "not a folder");
        var (rig, watch, button) = Results(2, blocked);
        Assert.Null(rig.Recorder!.LastSaved);
        Assert.True(button.GameObject.ActiveSelf);
        Assert.False(button.button!.IsInteractable);
        // Calls the method directly, past the greyed button, to show that Watch itself makes no
        // request when there is no saved replay.
        button.Watch();
        Assert.False(watch.Pending);

        rig.Match!.rankPanel!.End();
        rig.Host.StepFrames(3);
        var box = rig.Runtime.FindWithTag(Tags.MessageCanvas)!.GetComponent<MessageCanvas>()!;
        Assert.True(box.IsOpen);
        Assert.StartsWith("Replays cannot be saved", box.MessageLabel!.PlainText);
        Assert.Contains("your progress is safe", box.MessageLabel.PlainText);
        // The menu has already taken the notice to show it, so nothing is left for a second
        // telling.
        Assert.Null(rig.Library.TakeNotice());
        Assert.Empty(rig.Runtime.Exceptions);
    }

    [Fact]
    public void Without_a_window_to_play_in_the_results_offer_no_replay()
    {
        // ResultRig registers no ReplayWatch, which is what keeps the button hidden here while the
        // other ways out appear.
        var rig = new ResultRig(2, ("Me", 30), ("Bot", 10));
        rig.ShowRankPanel();
        rig.Until(() => rig.Rank.nextButton!.GameObject.ActiveSelf, 20f, "the ways out never showed");
        Assert.True(rig.Rank.mainMenuButton!.GameObject.ActiveSelf);
        Assert.False(rig.Rank.watchAgain!.GameObject.ActiveSelf);
        rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void The_result_panels_with_watch_again_lay_out_without_overlaps(int width, int height)
    {
        var problems = new List<string>();
        // Mode 1 appears twice because a win and a loss can offer different buttons; won has no
        // effect on the rank panel modes.
        foreach (var (mode, won) in new[] { (2, false), (3, false), (1, false), (1, true) })
        {
            using var shelf = new ReplayShelf();
            var rig = new ResultRig(mode, ("Wobbly Wrestler 99", 450), ("Bot", 10));
            // The recorder and the watch service go in after the rig is built but before a panel
            // is shown, so the panel meets both when it opens.
            ReplayRecorder.Install(rig.Runtime, shelf.Library());
            rig.Runtime.SetService(new ReplayWatch());
            var ui = UiSystem.Of(rig.Runtime);
            ui.ScreenSize = new Vector2(width, height);
            Func<bool> shown;
            if (mode == 1)
            {
                rig.ShowEndPanel(won);
                // Waits for the watch button and for either retry or next, so the layout is
                // measured with the full row of buttons and not halfway through the reveal.
                shown = () => rig.End.watchAgain!.GameObject.ActiveSelf && (rig.End.retryButton!.GameObject.ActiveSelf || rig.End.nextButton!.GameObject.ActiveSelf);
            }
            else
            {
                rig.ShowRankPanel();
                shown = () => rig.Rank.nextButton!.GameObject.ActiveSelf;
            }
            rig.Until(shown, 30f, $"mode {mode}: the ways out never showed");
            rig.Host.StepFrames(1);
            // Forces a layout pass at the new screen size, so the check does not measure stale
            // rectangles.
            ui.LayoutNow();
            foreach (var c in ui.Canvases)
                if (c.IsActiveAndEnabled)
                    problems.AddRange(LayoutCheck.Problems(c).Select(p => $"{width}×{height} mode {mode}{(won ? " won" : "")}: {p}"));
            // Guards against an empty pass: with neither panel open, the overlap check would find
            // nothing to complain about.
            Assert.True(rig.Hud.rankPanel!.ActiveSelf || rig.Hud.endPanel!.ActiveSelf);
            rig.AssertNoErrors();
        }
        // Problems from all four cases are gathered first, so one failure message lists them
        // together with size and mode.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
