using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Match;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Menus;

public sealed class ReplayListTests
{
    private static readonly DateTimeOffset Day = new(2026, 3, 10, 18, 0, 0, TimeSpan.Zero);

    /// <summary>The menu with the replays of <paramref name="shelf"/> kept and a window that answers requests to watch.</summary>
    private static (MenuFixture f, ReplayWatch watch) Menu(ReplayShelf? shelf, Func<Catalog>? catalog = null)
    {
        var f = new MenuFixture(d => d.aboutSent = 1, catalog: catalog);
        if (shelf != null) f.Runtime.SetService(shelf.Library());
        var watch = new ReplayWatch();
        f.Runtime.SetService(watch);
        return (f, watch);
    }

    private static ReplayPanel Open(MenuFixture f)
    {
        f.Parts.ReplaysButton.Click();
        f.Host.StepFrames(2);
        Assert.True(f.Parts.Replays.GameObject.ActiveInHierarchy);
        return f.Parts.Replays;
    }

    private static string[] Row(ReplayPanel p, int i)
    {
        var r = p.rows[i];
        Assert.True(r.button!.GameObject.ActiveSelf, $"row {i} is not shown");
        return [r.dateTxt!.Text, r.modeTxt!.Text, r.stageTxt!.Text, r.lengthTxt!.Text, r.scoreTxt!.Text];
    }

    private static int RowsShown(ReplayPanel p) => p.rows.Count(r => r.button!.GameObject.ActiveSelf);

    [Fact]
    public void The_list_shows_the_newest_match_first_with_its_date_mode_stage_length_and_score()
    {
        using var shelf = new ReplayShelf();
        var (f, _) = Menu(shelf);
        string hash = f.Data.catalogHash;
        shelf.Put(Day, hash, mode: 2, stage: 1, seconds: 65.4, score: 40);
        shelf.Put(Day.AddHours(2), hash, mode: 3, stage: 2, seconds: 125, score: 1250);
        // Copied in under a name of its own that sorts first: the recorded date decides, not the name.
        shelf.Put(Day.AddHours(-5), hash, mode: 1, stage: 3, seconds: 9, score: 0, name: "zz-my-best-fight.replay");
        shelf.Put(Day.AddMinutes(30), hash, mode: 0, stage: 1, seconds: 600, score: 7);

        var p = Open(f);
        Assert.Equal(4, RowsShown(p));
        Assert.False(p.emptyTxt!.GameObject.ActiveSelf);
        Assert.Equal([ReplayPanel.DateText(Day.AddHours(2)), "TEAM DEATHMATCH", "STAGE 2", "2:05", "1250"], Row(p, 0));
        Assert.Equal([ReplayPanel.DateText(Day.AddMinutes(30)), "TUTORIAL", "STAGE 1", "10:00", "7"], Row(p, 1));
        Assert.Equal([ReplayPanel.DateText(Day), "DEATHMATCH", "STAGE 1", "1:05", "40"], Row(p, 2));
        Assert.Equal("CAMPAIGN", Row(p, 3)[1]);
        Assert.Matches(@"^2026-03-1\d  \d\d:\d\d$", Row(p, 0)[0]);
        f.AssertNoErrors();
    }

    [Fact]
    public void With_no_replays_kept_the_list_says_so_and_with_none_recorded_anywhere_too()
    {
        using var shelf = new ReplayShelf();
        foreach (var library in new[] { shelf, null })
        {
            var (f, watch) = Menu(library);
            var p = Open(f);
            Assert.Equal(0, RowsShown(p));
            Assert.True(p.emptyTxt!.GameObject.ActiveSelf);
            Assert.Equal(ReplayPanel.EmptyText, p.emptyTxt.Text);
            Assert.Null(watch.Take());
            f.AssertNoErrors();
        }
    }

    [Fact]
    public void A_file_that_cannot_be_played_keeps_its_row_and_choosing_it_shows_the_readers_reason()
    {
        using var shelf = new ReplayShelf();
        var (f, watch) = Menu(shelf);
        shelf.Put(Day, f.Data.catalogHash, score: 3);
        var other = shelf.Put(Day.AddHours(1), "0123456789abcdef", version: "0.9.0", score: 5);
        shelf.Junk("2026-03-09_10-00-00_deathmatch_stage1.replay");
        var p = Open(f);
        Assert.Equal(3, RowsShown(p));

        // The other version's file: its row is marked and its reason names both versions and catalogs.
        Assert.Equal(ReplayPanel.RefusedText, Row(p, 0)[1]);
        p.rows[0].button!.Click();
        f.Host.StepFrames(1);
        Assert.Null(watch.Take());
        Assert.True(f.Parts.Messages.IsOpen);
        string shown = f.Parts.Messages.MessageLabel!.PlainText;
        Assert.Equal(ReplayFile.Refusal(ReplayFile.ReadHeader(other), f.Data.catalogHash, Path.GetFileName(other)), shown);
        Assert.Contains("0.9.0", shown);
        Assert.Contains(ReplayFile.CurrentVersion, shown);

        // The junk file lists by its name; Escape closes the message first, then the list.
        f.Press(Key.Escape);
        Assert.False(f.Parts.Messages.IsOpen);
        Assert.Equal(["2026-03-09_10-00-00_deathmatch_stage1.replay", ReplayPanel.RefusedText, "", "", ""], Row(p, 2));
        p.rows[2].button!.Click();
        f.Host.StepFrames(1);
        Assert.Equal("'2026-03-09_10-00-00_deathmatch_stage1.replay' is not a Knockabout replay.", f.Parts.Messages.MessageLabel!.PlainText);
        f.Press(Key.Escape);
        f.Press(Key.Escape);
        Assert.False(p.GameObject.ActiveInHierarchy);

        // A playable row the window then refuses as it opens it: the window's reason shows the same way.
        Open(f).rows[1].button!.Click();
        f.Host.StepFrames(1);
        Assert.NotNull(watch.Take());
        const string damaged = "'x.replay' is damaged: its frames cannot be unpacked; it cannot be played.";
        watch.Problem = damaged;
        f.Host.StepFrames(1);
        Assert.True(f.Parts.Messages.IsOpen);
        Assert.Equal(damaged, f.Parts.Messages.MessageLabel!.PlainText);
        Assert.Null(watch.Problem);
        f.AssertNoErrors();
    }

    [Fact]
    public void Choosing_a_row_with_the_arrows_and_Enter_plays_that_match_and_playback_writes_nothing_of_the_save()
    {
        using var shelf = new ReplayShelf();
        // A real match, recorded as the program records it, into the shelf.
        var rig = new ReplayRig(seed: 4, folder: shelf.Folder) { Script = (r, i) => r.Input.SetKey(Key.W, i % 90 < 60) };
        rig.QuickStart(2, 1).Play(150);
        rig.Recorder!.Finish(ReplayEnd.Left);
        string recorded = rig.Recorder.LastSaved!;
        var older = shelf.Put(ReplayFile.ReadHeader(recorded).RecordedAt.AddDays(-1), rig.Data.catalogHash);

        var (f, watch) = Menu(shelf, CatalogLoader.LoadDefault);
        var p = Open(f);
        Assert.Equal([recorded, older], p.entries.Select(e => e.Path));
        var ui = UiSystem.Of(f.Runtime);
        // The newest is highlighted as the list opens; the arrows walk the rows.
        Assert.Same(p.rows[0].button, ui.Selected);
        ui.Input.Down = true;
        f.Host.StepFrames(1);
        Assert.Same(p.rows[1].button, ui.Selected);
        ui.Input.Up = true;
        f.Host.StepFrames(1);
        Assert.Same(p.rows[0].button, ui.Selected);
        ui.Input.Enter = true;
        f.Host.StepFrames(1);
        Assert.True(watch.Pending);
        Assert.Equal(recorded, watch.Take());

        // What the window then plays: the recorded match to its last frame, on a save of its own.
        int written = f.Store.Written.Count;
        var session = ReplaySession.Open(recorded);
        session.RunToEnd();
        Assert.True(session.Finished);
        Assert.Equal(ReplayFile.ReadHeader(recorded).Frames, session.Frame);
        Assert.Empty(session.Runtime.Exceptions);
        Assert.Equal(written, f.Store.Written.Count);

        // Back in the menu the list is still open, and nothing more was asked.
        f.Runtime.MakeCurrent();
        f.Host.StepFrames(2);
        Assert.True(p.GameObject.ActiveInHierarchy);
        Assert.False(f.Parts.Messages.IsOpen);
        Assert.Null(watch.Take());
        f.AssertNoErrors();
    }
}
