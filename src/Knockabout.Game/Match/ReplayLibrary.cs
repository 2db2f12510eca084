using System.Globalization;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

/// <summary>
/// One kept replay: its file, what its header says (null when even that cannot be read) and, for a file
/// this game cannot play, the replay reader's reason.
/// </summary>
public sealed record ReplayEntry(string Path, ReplayHeader? Header, string? Problem)
{
    public bool Playable => Problem == null;
}

/// <summary>
/// Where recorded matches go: the folder "replays" beside the save, newest 20 kept and older ones removed,
/// each named by its date, mode and stage; or one file the command line named. A write that fails is
/// reported once (the notice is for the next screen to show) and changes nothing else: the match and the
/// save go on as if the replay had been kept.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    /// <summary>Replays kept in the folder: the newest.</summary>
    public const int Kept = 20;

    private readonly Action<string> _log;
    private bool _failed;
    private string? _notice;

    /// <param name="folder">The replays folder, or null to keep none there.</param>
    /// <param name="recordPath">A file every recorded match is written to (the last one stays), or null.</param>
    public ReplayLibrary(string? folder, string? recordPath = null, Action<string>? log = null)
    {
        Folder = folder;
        RecordPath = recordPath;
        _log = log ?? (_ => { });
    }

    public string? Folder { get; }
    public string? RecordPath { get; }

    /// <summary>Whether recorded matches are kept anywhere.</summary>
    public bool Keeps => Folder != null || RecordPath != null;

    /// <summary>The file the last recorded match went to, or null.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Writes so far that failed.</summary>
    public int Failures { get; private set; }

    /// <summary>The library of <paramref name="runtime"/>, or null when matches are not recorded.</summary>
    public static ReplayLibrary? Of(Runtime? runtime) => runtime?.GetService<ReplayLibrary>();

    /// <summary>The message of the first failed write, once: null afterwards and when nothing failed.</summary>
    public string? TakeNotice()
    {
        var n = _notice;
        _notice = null;
        return n;
    }

    /// <summary>Keeps a recorded match; returns where it went, or null when it is kept nowhere or the write failed.</summary>
    public string? Save(ReplayHeader header, byte[] bytes)
    {
        string? path = RecordPath ?? (Folder != null ? UniquePath(Folder, FileName(header)) : null);
        if (path == null) return null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failures++;
            _log($"replay: cannot write '{path}': {e.Message}");
            if (!_failed)
            {
                _failed = true;
                _notice = "Replays cannot be saved (" + Reason(e) + "); your progress is safe.";
            }
            TryDelete(path + ".tmp");
            return null;
        }
        LastWritten = path;
        if (RecordPath == null) Rotate();
        return path;
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "the folder cannot be written",
        IOException io when io.HResult is 28 or 122 || io.HResult == unchecked((int)0x80070070) => "the disk is full",
        _ => "the disk refused the file",
    };

    /// <summary>The name of a replay file: date and time, mode and stage ("2025-03-01_18-04-59_deathmatch_stage1.replay").</summary>
    public static string FileName(ReplayHeader h) =>
        h.RecordedAt.ToLocalTime().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture)
        + "_" + ModeName(h.Mode) + "_stage" + h.Stage.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension;

    public static string ModeName(int mode) => mode switch
    {
        0 => "tutorial",
        1 => "campaign",
        2 => "deathmatch",
        3 => "team-deathmatch",
        _ => "match",
    };

    private static string UniquePath(string folder, string name)
    {
        var path = System.IO.Path.Combine(folder, name);
        string stem = System.IO.Path.GetFileNameWithoutExtension(name);
        for (int n = 2; File.Exists(path) && n < 1000; n++)
            path = System.IO.Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
        return path;
    }

    /// <summary>The replay files of the folder, newest first (their names start with the date).</summary>
    public IReadOnlyList<string> Files()
    {
        if (Folder == null) return Array.Empty<string>();
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<string>();
            return Directory.GetFiles(Folder, "*" + ReplayFile.Extension)
                .OrderByDescending(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// The newest <paramref name="count"/> replay files of the folder, newest recorded first; a file this
    /// game cannot play (from another version, build or catalog than <paramref name="catalogHash"/>) is
    /// listed by its date too, with the reason, and one whose header cannot be read (damaged, no replay)
    /// after all the others.
    /// </summary>
    public IReadOnlyList<ReplayEntry> Recent(string catalogHash, int count = Kept)
    {
        var dated = new List<ReplayEntry>();
        var unread = new List<ReplayEntry>();
        foreach (var f in Files())
        {
            if (dated.Count + unread.Count >= count) break;
            try
            {
                var header = ReplayFile.ReadHeader(f);
                dated.Add(new ReplayEntry(f, header, ReplayFile.Refusal(header, catalogHash, System.IO.Path.GetFileName(f))));
            }
            catch (ReplayFileException e) { unread.Add(new ReplayEntry(f, null, e.Message)); }
        }
        // The names start with the date, but a file copied in may be named anyhow: the recorded date decides.
        return dated.OrderByDescending(e => e.Header!.RecordedAt).Concat(unread).ToArray();
    }

    private void Rotate()
    {
        var files = Files();
        for (int i = Kept; i < files.Count; i++) TryDelete(files[i]);
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"replay: cannot remove '{path}': {e.Message}"); }
    }
}

/// <summary>
/// A screen's request to watch a replay file, answered by the program that owns the window (a loop
/// without one, headless, has none: screens then offer no replays to watch).
/// </summary>
public sealed class ReplayWatch
{
    private string? _requested;

    /// <summary>Why the last replay asked for could not be watched, once; null when it could.</summary>
    public string? Problem { get; set; }

    public void Watch(string path) => _requested = path;

    /// <summary>A replay has been asked for and not yet taken up (the window takes it at the end of the frame).</summary>
    public bool Pending => _requested != null;

    /// <summary>The file asked for since the last call, or null.</summary>
    public string? Take()
    {
        var p = _requested;
        _requested = null;
        return p;
    }

    public static ReplayWatch? Of(Engine.Core.Runtime? runtime) => runtime?.GetService<ReplayWatch>();
}
