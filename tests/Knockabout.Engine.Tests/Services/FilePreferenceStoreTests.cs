/*
 * Exercises a preference store that keeps typed values in a file, mostly by writing through one
 * store and reading back through a second one opened on the same folder. Several tests damage, cut
 * short or remove files in between, then check what the second store recovered, lost or set aside.
 * Others look at when writes happen: in the background, on Save, on a flush from another thread,
 * and around groups of changes that must land together. Each test works in its own temporary
 * folder, which Dispose deletes, and the store's messages gather in _log.
 */
using System.Text;
using System.Text.RegularExpressions;
using Knockabout.Engine.Services;

namespace Knockabout.Engine.Tests.Services;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases running side
    /// by side out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "knockabout-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // A test that never opens a store, such as the one for the data folder rules, leaves no
        // folder to delete.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The store may log from its background writer as well as from the test's thread, hence the
    /// lock.
    /// </summary>
    private FilePreferenceStore Open() => new(_dir, line => { lock (_log) _log.Add(line); });

    // Groups belong to the thread that opened them; these tests need a second thread, not a task.
    private static Thread OnOtherThread(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        return t;
    }

    private string StorePath => Path.Combine(_dir, FilePreferenceStore.FileName);
    private string BackupPath => Path.Combine(_dir, FilePreferenceStore.BackupFileName);

    public static TheoryData<string> AwkwardStrings => new()
    {
        "",
        "Player1234",
        "say \"hi\" \\ back\\slash",
        "line one\nline two\r\n\ttabbed",
        "★ ◕‿◕ 复活中 🎮",
        "<color=#FF8C8C>red</color>",
        "nul\0inside",
        "\uD800 lone high, lone low \uDC00",
        "\uE000 private-use mark \uE000D800",
        "{\"key\":\"gemCount\",\"type\":\"int\",\"value\":1} } {",
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void Strings_and_keys_of_any_content_come_back_from_disk(string text)
    {
        using (var store = Open())
        {
            // The text serves as key and as value, so the escaping of both is tested; the plain
            // key "k" shows whether a failure lies in the value alone.
            store.SetString(text, text);
            store.SetString("k", text);
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(text, reopened.GetString("k"));
        Assert.Equal(text, reopened.GetString(text));
        Assert.Null(reopened.Recovery);
    }

    [Fact]
    public void Ints_and_floats_come_back_exactly_with_their_types()
    {
        int[] ints = { 0, 1, -1, 250, int.MaxValue, int.MinValue };
        float[] floats = { 0f, -0f, 0.1f, 1f / 3f, 12.5f, -7.25e-30f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        using (var store = Open())
        {
            for (int i = 0; i < ints.Length; i++) store.SetInt("int" + i, ints[i]);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("float" + i, floats[i]);
            // The second set replaces the type along with the value, so the key must come back as
            // a string and no longer as an int.
            store.SetInt("retyped", 5);
            store.SetString("retyped", "now a string");
            store.Save();
        }
        using var reopened = Open();
        // The default 12345 is not among the stored values, so a key that went missing cannot
        // pass.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], reopened.GetInt("int" + i, 12345));
        // Compared by bits because == would call NaN unequal to itself and could not tell -0 from
        // 0.
        for (int i = 0; i < floats.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(floats[i]) == BitConverter.SingleToInt32Bits(reopened.GetFloat("float" + i, 12345f)),
                $"float {floats[i]:R} came back as {reopened.GetFloat("float" + i):R}");
        // A value reads only as the type it was stored with; other types give the caller's default.
        Assert.Equal("now a string", reopened.GetString("retyped"));
        Assert.Equal(-3, reopened.GetInt("retyped", -3));
        // The key "int1" holds the int 1, so a result of 0 shows that it is not converted to a
        // float.
        Assert.Equal(0f, reopened.GetFloat("int1"));
        Assert.Equal("", reopened.GetString("missing"));
        Assert.Null(reopened.Recovery);
    }

    [Fact]
    public void Unchanged_values_cause_no_write_and_deletions_do()
    {
        using var store = Open();
        store.SetInt("gemCount", 10);
        store.Save();
        // The same value again leaves nothing to write, so three calls to Save add up to one
        // write.
        store.SetInt("gemCount", 10);
        store.Save();
        store.Save();
        Assert.Equal(1, store.WriteCount);

        // Removing a key counts as a change and brings the second write.
        store.DeleteKey("gemCount");
        store.Save();
        Assert.Equal(2, store.WriteCount);
        using var reopened = Open();
        Assert.False(reopened.HasKey("gemCount"));
    }

    [Fact]
    public void A_change_reaches_the_disk_on_its_own_and_everything_pending_on_dispose()
    {
        // Not a using declaration, because the moment of disposal is part of what is tested.
        var store = Open();
        store.SetInt("gemCount", 42);
        // No Save is called, so the background writer has to produce the file. Its existence is
        // tested first because reading a missing file would throw.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(StorePath) && File.ReadAllText(StorePath).Contains("\"gemCount\""), TimeSpan.FromSeconds(5)),
            "the change was not written without a save");
        // Disposed straight after this change, so Dispose has to write whatever is still pending.
        store.SetString("playerName", "Ana");
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(42, reopened.GetInt("gemCount"));
        Assert.Equal("Ana", reopened.GetString("playerName"));
    }

    [Fact]
    public void A_group_reaches_the_disk_whole_even_when_a_write_happens_in_the_middle_of_it()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 1);
        store.Save();

        store.SetInt("d", 1); // committed, not yet written
        store.BeginGroup();
        store.SetInt("a", 2);
        store.SetInt("c", 2);
        store.DeleteKey("b");
        // Another thread (the writer, a shutdown signal) writes while the group is open: it writes the state before it.
        OnOtherThread(() => store.Flush(TimeSpan.Zero)).Join();
        // The file is copied to a folder of its own and opened there, which shows what a launch at
        // this moment would load while the first store keeps its group open.
        string copyDir = Path.Combine(_dir, "copy");
        Directory.CreateDirectory(copyDir);
        File.Copy(StorePath, Path.Combine(copyDir, FilePreferenceStore.FileName));
        using (var mid = new FilePreferenceStore(copyDir, _ => { }))
        {
            // The new "d" proves that the other thread did write. The old "a" and "b" and the
            // absent "c" prove that it left the unfinished group out.
            Assert.Equal(1, mid.GetInt("d"));
            Assert.Equal(1, mid.GetInt("a"));
            Assert.Equal(1, mid.GetInt("b"));
            Assert.False(mid.HasKey("c"));
        }
        // Inside the group the store already reads as changed.
        Assert.Equal(2, store.GetInt("a"));
        store.EndGroup();
        store.Save();

        using var after = new FilePreferenceStore(_dir, _ => { });
        Assert.Equal(2, after.GetInt("a"));
        Assert.False(after.HasKey("b"));
        Assert.Equal(2, after.GetInt("c"));
    }

    [Fact]
    public void A_flush_from_another_thread_waits_for_an_open_group_to_end()
    {
        using var store = Open();
        store.BeginGroup();
        store.SetInt("gemCount", 7);
        var flush = OnOtherThread(() => store.Flush(TimeSpan.FromSeconds(10)));
        // Gives the flush time to start waiting while the group is open. The second key is set
        // after that, so a flush that did not wait could miss it.
        Thread.Sleep(50);
        store.SetInt("goldCount", 8);
        store.EndGroup();
        // Join returns false on a timeout, so a flush that never finishes fails the test and does
        // not hang it.
        Assert.True(flush.Join(TimeSpan.FromSeconds(10)));
        var text = File.ReadAllText(StorePath);
        Assert.Contains("\"gemCount\"", text);
        Assert.Contains("\"goldCount\"", text);
    }

    [Fact]
    public void The_generation_before_the_last_is_kept_as_the_backup()
    {
        using var store = Open();
        store.SetInt("gemCount", 1);
        store.Save();
        // The first save replaces nothing, so there is no earlier generation to keep.
        Assert.False(File.Exists(BackupPath));
        store.SetInt("gemCount", 2);
        store.Save();
        store.SetInt("gemCount", 3);
        store.Save();
        // Three saves give generation 3 in the store, and the backup holds generation 2 with the
        // value 2. The searched texts depend on the file's spacing: a space after the colon in the
        // header, none in the entries.
        Assert.Equal(3, store.Generation);
        Assert.Contains("\"generation\": 2", File.ReadAllText(BackupPath));
        Assert.Contains("\"value\":2", File.ReadAllText(BackupPath));
        Assert.Contains("\"generation\": 3", File.ReadAllText(StorePath));
    }

    /// <summary>
    /// A type of its own, so the assertion cannot be met by a real I/O error.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_keeps_the_old_store()
    {
        var store = Open();
        store.SetInt("gemCount", 100);
        store.Save();
        string good = File.ReadAllText(StorePath);

        store.SetInt("gemCount", 999);
        store.SetString("playerName", "half-saved");
        // The hook runs once the temporary file is written and before it takes the store's place,
        // so throwing here stops the save between the two.
        store.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Save);
        // Dispose would write the pending changes; Abandon lets go of the store without doing so,
        // as a killed process would.
        store.Abandon();
        Assert.Equal(good, File.ReadAllText(StorePath));
        Assert.True(File.Exists(StorePath + ".tmp"), "the simulated crash should leave the temporary file behind");

        // The next launch reads the untouched store, reports no recovery and clears away the
        // leftover.
        using var reopened = Open();
        Assert.Equal(100, reopened.GetInt("gemCount"));
        Assert.False(reopened.HasKey("playerName"));
        Assert.Null(reopened.Recovery);
        Assert.False(File.Exists(StorePath + ".tmp"), "the leftover temporary file should be cleaned away");
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_kill_is_ignored()
    {
        using (var store = Open())
        {
            store.SetInt("playerLvl", 7);
            store.Save();
        }
        // Cut off in the middle of an entry. The store file itself is whole, so its value must win
        // and nothing counts as recovered.
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,\"values\":[{\"key\":\"playerLvl\",\"ty");
        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("playerLvl"));
        Assert.Null(reopened.Recovery);

        // And with no store file at all (killed during the very first write) the store starts empty.
        Directory.Delete(_dir, recursive: true);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,");
        using var first = Open();
        Assert.False(first.HasKey("playerLvl"));
        Assert.Null(first.Recovery);
    }

    [Fact]
    public void A_store_of_the_first_format_reads_as_it_always_did()
    {
        Directory.CreateDirectory(_dir);
        // This layout has no generation and no check on its entries, and holds the float as quoted
        // text. Their absence must not be taken for damage, so Recovery stays null.
        File.WriteAllText(StorePath, """
        {
          "version": 1,
          "values": [
            {
              "key": "gemCount",
              "type": "int",
              "value": 5000
            },
            {
              "key": "playerName",
              "type": "string",
              "value": "Zoë"
            },
            {
              "key": "playerLvlProgress",
              "type": "float",
              "value": "37.5"
            }
          ]
        }
        """);
        using var store = Open();
        Assert.Null(store.Recovery);
        Assert.Equal(5000, store.GetInt("gemCount"));
        Assert.Equal("Zoë", store.GetString("playerName"));
        Assert.Equal(37.5f, store.GetFloat("playerLvlProgress"));
    }

    /// <summary>
    /// Leaves a store with gemCount 5200 and a backup with 5000, the other keys being equal in
    /// both. A test can thus tell from gemCount which file a value came from. Returns the text of
    /// the newer file.
    /// </summary>
    private string WriteTwoGenerations()
    {
        using var store = Open();
        store.SetInt("gemCount", 5000);
        store.SetInt("playerLvl", 5);
        store.SetString("playerName", "Knuckles");
        store.SetInt("hasPlayed", 1);
        store.Save();
        store.SetInt("gemCount", 5200);
        store.Save();
        return File.ReadAllText(StorePath);
    }

    [Fact]
    public void A_damaged_value_comes_back_from_the_backup_and_the_rest_is_kept()
    {
        string text = WriteTwoGenerations();
        // One flipped bit turns a digit into another: 5200 would load as 5300 without the check.
        File.WriteAllText(StorePath, text.Replace("\"value\":5200", "\"value\":5300"));
        using (var store = Open())
        {
            Assert.Equal(5000, store.GetInt("gemCount")); // the backup's, one generation older
            Assert.Equal(5, store.GetInt("playerLvl"));
            Assert.Equal("Knuckles", store.GetString("playerName"));
            // The report names the key taken from the backup, and the message names the file in
            // which the damaged text was kept.
            var r = store.Recovery!;
            Assert.Equal(new[] { "gemCount" }, r.FromBackup);
            Assert.Empty(r.Lost);
            Assert.Contains("gemCount", r.Message);
            Assert.Contains(Path.GetFileName(r.KeptAs!), r.Message);
            Assert.Contains("\"value\":5300", File.ReadAllText(r.KeptAs!));
        }
        // The repaired store was written at once: the next launch opens cleanly.
        using var again = Open();
        Assert.Null(again.Recovery);
        Assert.Equal(5000, again.GetInt("gemCount"));
    }

    [Fact]
    public void A_value_line_lost_whole_is_noticed_and_comes_back_from_the_backup()
    {
        string text = WriteTwoGenerations();
        var lines = text.Split('\n').ToList();
        // An entry takes up one line, so removing it leaves the other entries intact, and no
        // broken entry remains to give the loss away.
        lines.RemoveAll(l => l.Contains("\"key\":\"hasPlayed\""));
        File.WriteAllText(StorePath, string.Join('\n', lines));
        using var store = Open();
        Assert.Equal(1, store.GetInt("hasPlayed"));
        Assert.Equal(new[] { "hasPlayed" }, store.Recovery!.FromBackup);
        // Still the newer value, so the backup fills the gap and does not replace the whole store.
        Assert.Equal(5200, store.GetInt("gemCount"));
    }

    /// <summary>
    /// The first two rows damage an entry and leave its key out of the survivors. The last two hit
    /// text outside the entries, so all four keys must survive.
    /// </summary>
    public static TheoryData<string, string, string[]> Damages => new()
    {
        // What is done to the file, what to look for, keys that must still read.
        { "a line's brace", "{\"key\":\"playerLvl\"", new[] { "gemCount", "playerName", "hasPlayed" } },
        { "a quote", "\"key\":\"playerName\"", new[] { "gemCount", "playerLvl", "hasPlayed" } },
        { "the header", "\"version\": 1", new[] { "gemCount", "playerLvl", "playerName", "hasPlayed" } },
        { "a line break", "\n    {\"key\":\"hasPlayed\"", new[] { "gemCount", "playerLvl", "playerName", "hasPlayed" } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Broken_text_costs_at_most_the_entry_it_sits_in(string what, string near, string[] survivors)
    {
        string text = WriteTwoGenerations();
        // Without a backup, whatever survives must have been read from the damaged file itself.
        File.Delete(BackupPath);
        int at = text.IndexOf(near, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        var bytes = Encoding.UTF8.GetBytes(text);
        // The index counts characters, so it is turned into a byte offset before one bit is
        // flipped. A quote (0x22) becomes & (0x26), an opening brace (0x7B) becomes 0x7F and a
        // line break (0x0A) becomes 0x0E.
        bytes[Encoding.UTF8.GetByteCount(text[..at])] ^= 0x04;
        File.WriteAllBytes(StorePath, bytes);

        using var store = Open();
        Assert.NotNull(store.Recovery);
        // The rows all list gemCount as a survivor, so the default is -1 and only a value really
        // read as 5200 passes.
        Assert.Equal(5200, store.GetInt("gemCount", survivors.Contains("gemCount") ? -1 : 5200));
        foreach (var key in survivors) Assert.True(store.HasKey(key), $"{key} was lost to damage in {what}");
        Assert.True(File.Exists(store.SetAsidePath), "the damaged file was not kept");
    }

    [Fact]
    public void Invalid_UTF8_and_lone_surrogate_escapes_are_read_with_replaced_characters_and_saving_goes_on()
    {
        Directory.CreateDirectory(_dir);
        var json = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":[{\"key\":\"playerName\",\"type\":\"string\",\"value\":\"Ana##\"},"
                                          + "{\"key\":\"title\",\"type\":\"string\",\"value\":\"\\ud800x\"},"
                                          + "{\"key\":\"gemCount\",\"type\":\"int\",\"value\":77}]}");
        // The two # marks hold the place of bytes that a C# string cannot express; the first # in
        // the text is the one in "Ana##".
        int hash = Array.IndexOf(json, (byte)'#');
        json[hash] = 0xC3;      // the start of a two-byte character...
        json[hash + 1] = 0x28;  // ...followed by one that cannot continue it
        File.WriteAllBytes(StorePath, json);

        using (var store = Open())
        {
            Assert.Equal(77, store.GetInt("gemCount"));
            // The broken lead byte becomes U+FFFD, while 0x28 is a valid character by itself and
            // stays as the bracket.
            Assert.Equal("Ana\uFFFD(", store.GetString("playerName"));
            Assert.Equal("\uFFFDx", store.GetString("title"));
            // Sorted before comparing, so the order in which the keys were found does not matter.
            Assert.Equal(new[] { "playerName", "title" }, store.Recovery!.PartlyRead.Order());
            store.SetInt("gemCount", 78);
            store.Save();
            Assert.Null(store.WriteProblem);
        }
        using var again = Open();
        // Saving wrote the replaced characters as ordinary text, so the next launch finds nothing
        // to repair.
        Assert.Null(again.Recovery);
        Assert.Equal(78, again.GetInt("gemCount"));
    }

    [Fact]
    public void A_missing_store_with_a_backup_beside_it_comes_back_from_the_backup()
    {
        // The deleted store held 5200, so reading 5000 shows that the value came from the backup.
        WriteTwoGenerations();
        File.Delete(StorePath);
        using var store = Open();
        Assert.Equal(5000, store.GetInt("gemCount"));
        Assert.Contains("backup", store.RecoveryMessage);
        // Opening also puts the store file back, without waiting for a save.
        Assert.True(File.Exists(StorePath));
    }

    /// <summary>
    /// Runs from text that is not JSON, through a wrong root, version or missing list, to single
    /// entries whose value, type or check is not accepted. In each case no usable value is left.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "",
        "{",
        "not json at all",
        "[1, 2, 3]",
        "{\"version\":99,\"values\":[]}",
        "{\"version\":1}",
        "{\"version\":1,\"values\":[{\"key\":\"gemCount\",\"type\":\"int\",\"value\":\"lots\"}]}",
        "{\"version\":1,\"values\":[{\"key\":\"gemCount\",\"type\":\"int\",\"value\":1.5}]}",
        "{\"version\":1,\"values\":[{\"key\":\"gemCount\",\"type\":\"colour\",\"value\":1}]}",
        "{\"version\":1,\"generation\":4,\"values\":[{\"key\":\"gemCount\",\"type\":\"int\",\"value\":12,\"check\":\"00000000\"}]}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_store_with_nothing_readable_is_kept_under_a_dated_name_and_play_starts_afresh(string contents)
    {
        Directory.CreateDirectory(_dir);
        // Written without a byte order mark, so the empty case is a file of zero bytes.
        File.WriteAllText(StorePath, contents, new UTF8Encoding(false));

        using (var store = Open())
        {
            Assert.False(store.HasKey("gemCount"));
            Assert.NotNull(store.RecoveryMessage);
            Assert.NotNull(store.SetAsidePath);
            // The name carries date and time to the second; the optional number at the end leaves
            // room for a second copy within the same second.
            Assert.Matches(new Regex(@"^prefs\.corrupt-\d{8}-\d{6}(-\d+)?\.json$"), Path.GetFileName(store.SetAsidePath!));
            Assert.Contains(Path.GetFileName(store.SetAsidePath!), store.RecoveryMessage);
            Assert.Equal(contents, File.ReadAllText(store.SetAsidePath!));
            Assert.Contains(_log, line => line.Contains(Path.GetFileName(store.SetAsidePath!)));

            store.SetInt("gemCount", 5);
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("gemCount"));
        Assert.Null(reopened.RecoveryMessage);
        // Still a single copy: the second launch read a good store and set nothing aside.
        Assert.Single(Directory.GetFiles(_dir, "prefs.corrupt-*.json"));
    }

    [Fact]
    public void Two_corrupt_stores_in_the_same_second_keep_both_copies()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "first");
        // Opening alone moves the corrupt file aside, so the next one can be written under the
        // store's name straight away.
        using (Open()) { }
        File.WriteAllText(StorePath, "second");
        using (Open()) { }
        // Directory listings come in no promised order, so the contents are sorted before
        // comparing.
        var kept = Directory.GetFiles(_dir, "prefs.corrupt-*.json").Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    /// <summary>
    /// The numbers are errno values, passed in the exception's HResult, from which the store
    /// derives the kind and the reason.
    /// </summary>
    [Theory]
    [InlineData(28, PreferenceWriteProblemKind.DiskFull, "the disk is full")]
    [InlineData(30, PreferenceWriteProblemKind.ReadOnly, "the folder is read-only")]
    [InlineData(5, PreferenceWriteProblemKind.Other, "the disk reported an error")]
    public void A_failing_disk_is_reported_once_leaves_no_temporary_file_keeps_the_change_and_is_retried(int errno, PreferenceWriteProblemKind kind, string reason)
    {
        using var store = Open();
        store.SetInt("gemCount", 1);
        store.Save();
        // Shortened so that the writer's own retry comes soon after the fault is lifted.
        store.FirstRetry = TimeSpan.FromMilliseconds(20);
        store.FaultOnFlush = _ => new IOException("refused", errno);
        store.SetInt("gemCount", 2);
        store.Save();
        // A second change and a second failing save: the log must still hold one complaint, and
        // the newest value must stay readable in memory.
        store.SetInt("gemCount", 3);
        store.Save();
        Assert.Equal(kind, store.WriteProblem!.Kind);
        Assert.StartsWith(reason, store.WriteProblem.Reason);
        Assert.False(File.Exists(StorePath + ".tmp"), "a failed write left its temporary file");
        Assert.Single(_log, l => l.Contains("cannot write"));
        Assert.Equal(3, store.GetInt("gemCount"));

        // No further Save follows, so the problem can clear only through the writer's own retry.
        store.FaultOnFlush = null;
        // The writer retries on its own within its retry delay.
        Assert.True(SpinWait.SpinUntil(() => store.WriteProblem == null, TimeSpan.FromSeconds(10)), "the write was not retried");
        Assert.Contains(_log, l => l.Contains("written again"));
        using var copy = new FilePreferenceStore(_dir, _ => { });
        Assert.Equal(3, copy.GetInt("gemCount"));
    }

    [Fact]
    public void A_copy_kept_aside_reads_back_as_the_store_was()
    {
        using var store = Open();
        store.SetInt("gemCount", 5000);
        store.SetString("playerName", "Ana");
        // Nothing has been saved explicitly, so the copy must include changes that may still be
        // pending.
        string path = store.KeepCopyAside("before-first-run")!;
        Assert.Matches(@"prefs\.before-first-run-\d{8}-\d{6}\.json$", path);
        // A store opens its file under a fixed name, so the dated copy is renamed in a folder of
        // its own to be read back.
        var copyDir = Path.Combine(_dir, "copy");
        Directory.CreateDirectory(copyDir);
        File.Copy(path, Path.Combine(copyDir, FilePreferenceStore.FileName));
        using var copy = new FilePreferenceStore(copyDir, _ => { });
        Assert.Null(copy.Recovery);
        Assert.Equal(5000, copy.GetInt("gemCount"));
        Assert.Equal("Ana", copy.GetString("playerName"));
    }

    /// <summary>
    /// An absolute XDG path is used as given. A missing, empty or relative one falls back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/Knockabout")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/Knockabout")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/Knockabout")]
    [InlineData("relative/dir", "/home/ana", "/home/ana/.local/share/Knockabout")]
    public void The_data_folder_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        // The expected paths use forward slashes and Unix roots, so the cases pass without a check
        // on Windows.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, FilePreferenceStore.XdgDirectory(xdg, home));
    }
}
