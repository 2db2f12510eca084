/*
 * Checks which replay files ReplayLibrary keeps, how it names them and what it does when its
 * folder cannot be used. The first test saves headers with dummy bytes directly; the other two
 * play matches on a ReplayRig, whose recorder hands finished recordings to the library. Each test
 * works in a temporary folder of its own and deletes it in a finally block, so a failed assertion
 * leaves nothing behind.
 */
using Knockabout.Engine.Input;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class ReplayLibraryTests
{
    /// <summary>
    /// Date, mode and stage are the parts that go into the file name; the other values are filler.
    /// </summary>
    private static ReplayHeader Header(DateTimeOffset at, int mode = 2, int stage = 1) =>
        new(ReplayFile.CurrentVersion, ReplayFile.CurrentBuild, "c", at, mode, stage, "Stage" + stage, ReplayEnd.Finished, 10, 600, 5);

    [Fact]
    public void The_newest_twenty_are_kept_named_by_date_mode_and_stage()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-replays-").FullName;
        try
        {
            var lib = new ReplayLibrary(dir);
            var t0 = new DateTimeOffset(2025, 3, 1, 18, 0, 0, TimeSpan.Zero);
            for (int i = 0; i < 25; i++)
                Assert.NotNull(lib.Save(Header(t0.AddMinutes(i), mode: i % 4, stage: 1 + i % 3), [1, 2, 3]));
            // Two in one second keep both.
            var twin = lib.Save(Header(t0.AddMinutes(24)), [4]);

            var files = lib.Files();
            // 25 saves and the twin make 26 files, so the six oldest (minutes 0 to 5) must go.
            // That is why 5 is the last one missing and 6 the first one kept.
            Assert.Equal(ReplayLibrary.Kept, files.Count);
            var names = files.Select(Path.GetFileName).ToList();
            // Must repeat the mode and stage formula of the saving loop, or it would look for
            // names that were never written. For 7 it gives mode 3 and stage 2, the team
            // deathmatch name matched below.
            string Name(int i) => ReplayLibrary.FileName(Header(t0.AddMinutes(i), mode: i % 4, stage: 1 + i % 3));
            Assert.Contains(Name(24), names);
            Assert.Contains(Path.GetFileName(twin), names);
            Assert.DoesNotContain(Name(5), names);
            Assert.Contains(Name(6), names);
            Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_team-deathmatch_stage2\.replay$", Name(7));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_failed_write_is_told_once_and_the_match_and_recording_go_on()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-replays-").FullName;
        try
        {
            // The replays folder cannot be made: a file stands where it should be.
            var blocked = Path.Combine(dir, "replays");
            File.WriteAllText(blocked, "not a folder");
            var rig = new ReplayRig(seed: 2, folder: blocked) { Script = (r, i) => r.Input.SetKey(Key.W, true) };
            rig.QuickStart(2, 1).Play(120);
            rig.Recorder!.Finish(ReplayEnd.Left);
            Assert.Null(rig.Recorder.LastSaved);
            // The recording itself was completed and is still held in memory; only storing it
            // failed.
            Assert.NotNull(rig.Recorder.LastFile);
            // Taking the notice also clears it, so the null further down means that the second
            // failure, though counted, raised no new one.
            var notice = rig.Library.TakeNotice();
            Assert.StartsWith("Replays cannot be saved", notice);
            Assert.Contains("progress is safe", notice);

            // The next match records and fails again, silently this time; the match itself never noticed.
            rig.Runtime.LoadSceneNow("Stage2");
            rig.Play(60);
            rig.Recorder.Finish(ReplayEnd.Left);
            Assert.Null(rig.Library.TakeNotice());
            Assert.Equal(2, rig.Library.Failures);
            Assert.Empty(rig.Runtime.Exceptions);
            Assert.Equal("not a folder", File.ReadAllText(blocked));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_match_is_kept_when_its_results_show_and_when_it_is_left()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-replays-").FullName;
        try
        {
            var rig = new ReplayRig(seed: 8, folder: dir);
            rig.QuickStart(2, 1).Play(200);
            Assert.True(rig.Recorder!.Recording);
            // The results show: the recording ends with the frame they appeared in.
            rig.Match!.gameCanvas!.rankPanel!.SetActive(true);
            rig.Play(3);
            Assert.False(rig.Recorder.Recording);
            var first = rig.Recorder.LastSaved!;
            var header = ReplayFile.ReadHeader(first);
            Assert.Equal(ReplayEnd.Finished, header.End);
            // Three more frames ran after the panel was switched on, yet none of them is counted.
            Assert.Equal(200, header.Frames);

            // The next match is left for the menu before its end.
            rig.Runtime.LoadScene("Stage3");
            rig.Play(100);
            rig.Runtime.LoadScene(Game.Data.Tags.MainMenuScene);
            // The load is only requested above; this one frame lets it happen and the recorder
            // close the match, and it does not add to the 100.
            rig.Play(1);
            var second = ReplayFile.ReadHeader(rig.Recorder.LastSaved!);
            Assert.Equal((ReplayEnd.Left, 3, 100), (second.End, second.Stage, second.Frames));
            Assert.Equal(2, rig.Library.Files().Count);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
