using System.Text;
using System.Text.RegularExpressions;
using Knockabout.Engine.Services;

namespace Knockabout.Engine.Tests.Services;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "knockabout-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private FilePreferenceStore Open() => new(_dir, line => { lock (_log) _log.Add(line); });

    private string StorePath => Path.Combine(_dir, FilePreferenceStore.FileName);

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
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void Strings_and_keys_of_any_content_come_back_from_disk(string text)
    {
        using (var store = Open())
        {
            store.SetString(text, text);
            store.SetString("k", text);
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(text, reopened.GetString("k"));
        Assert.Equal(text, reopened.GetString(text));
        Assert.Null(reopened.RecoveryMessage);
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
            store.SetInt("retyped", 5);
            store.SetString("retyped", "now a string");
            store.Save();
        }
        using var reopened = Open();
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], reopened.GetInt("int" + i, 12345));
        for (int i = 0; i < floats.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(floats[i]) == BitConverter.SingleToInt32Bits(reopened.GetFloat("float" + i, 12345f)),
                $"float {floats[i]:R} came back as {reopened.GetFloat("float" + i):R}");
        // A value reads only as the type it was stored with; other types give the caller's default.
        Assert.Equal("now a string", reopened.GetString("retyped"));
        Assert.Equal(-3, reopened.GetInt("retyped", -3));
        Assert.Equal(0f, reopened.GetFloat("int1"));
        Assert.Equal("", reopened.GetString("missing"));
    }

    [Fact]
    public void Unchanged_values_cause_no_write_and_deletions_do()
    {
        using var store = Open();
        store.SetInt("gemCount", 10);
        store.Save();
        store.SetInt("gemCount", 10);
        store.Save();
        store.Save();
        Assert.Equal(1, store.WriteCount);

        store.DeleteKey("gemCount");
        store.Save();
        Assert.Equal(2, store.WriteCount);
        using var reopened = Open();
        Assert.False(reopened.HasKey("gemCount"));
    }

    [Fact]
    public void Values_set_without_a_save_are_on_disk_after_dispose()
    {
        using (var store = Open())
        {
            store.SetInt("hasPlayed", 1);
            store.SetString("playerName", "Ana");
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("hasPlayed"));
        Assert.Equal("Ana", reopened.GetString("playerName"));
    }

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
        store.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Save);
        store.Abandon();
        Assert.Equal(good, File.ReadAllText(StorePath));
        Assert.True(File.Exists(StorePath + ".tmp"), "the simulated crash should leave the temporary file behind");

        using var reopened = Open();
        Assert.Equal(100, reopened.GetInt("gemCount"));
        Assert.False(reopened.HasKey("playerName"));
        Assert.Null(reopened.RecoveryMessage);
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
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,\"values\":[{\"key\":\"playerLvl\",\"ty");
        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("playerLvl"));
        Assert.Null(reopened.RecoveryMessage);

        // And with no store file at all (killed during the very first write) the store starts empty.
        Directory.Delete(_dir, recursive: true);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,");
        using var first = Open();
        Assert.False(first.HasKey("playerLvl"));
        Assert.Null(first.RecoveryMessage);
    }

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
        "{\"version\":1,\"values\":[{\"key\":\"x\",\"type\":\"colour\",\"value\":1}]}",
        "{\"version\":1,\"values\":[{\"key\":\"gemCount\",\"type\":\"int\",\"value\":12}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void An_unreadable_store_is_set_aside_under_a_dated_name_and_play_starts_afresh(string contents)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, contents, new UTF8Encoding(false));

        using (var store = Open())
        {
            Assert.False(store.HasKey("gemCount"));
            Assert.NotNull(store.RecoveryMessage);
            Assert.NotNull(store.SetAsidePath);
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
        Assert.Single(Directory.GetFiles(_dir, "prefs.corrupt-*.json"));
    }

    [Fact]
    public void Two_corrupt_stores_in_the_same_second_keep_both_copies()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "first");
        using (Open()) { }
        File.WriteAllText(StorePath, "second");
        using (Open()) { }
        var kept = Directory.GetFiles(_dir, "prefs.corrupt-*.json").Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/Knockabout")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/Knockabout")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/Knockabout")]
    [InlineData("relative/dir", "/home/ana", "/home/ana/.local/share/Knockabout")]
    public void The_data_folder_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, FilePreferenceStore.XdgDirectory(xdg, home));
    }
}
