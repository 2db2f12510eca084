using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Knockabout.Engine.Services;

/// <summary>
/// The player's preference store, kept in one JSON file (<c>prefs.json</c>) in the user's data folder,
/// with the generation before it kept beside it (<c>prefs.backup.json</c>).
/// <para>
/// Writing: a background thread writes every change within <see cref="MaxWriteDelay"/> of it, so the
/// game thread only ever touches memory. Changes made between <see cref="BeginGroup"/> and
/// <see cref="EndGroup"/> are written together as one generation, never half. Each write goes to a
/// temporary file that is flushed to disk and then renamed over the store, so a crash or a kill at any
/// moment leaves a whole generation. A failed write (a full disk, a read-only folder) is retried, the
/// problem is in <see cref="WriteProblem"/> until a write succeeds, and no temporary file stays behind.
/// </para>
/// <para>
/// Reading: every value carries a check. A damaged file is repaired value by value: what reads and
/// checks is kept, what does not comes from the backup generation when the backup has it, and the rest
/// is reported as lost. The damaged file is kept under a dated name and the repaired store is written
/// at once; <see cref="Recovery"/> and <see cref="RecoveryMessage"/> say what happened.
/// </para>
/// Thread-safe.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the store file inside its folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Name of the previous generation, kept beside the store.</summary>
    public const string BackupFileName = "prefs.backup.json";

    private const string TempSuffix = ".tmp";

    /// <summary>Longest time from a change to its write starting, when the disk is well; the write itself takes a few milliseconds more.</summary>
    public static readonly TimeSpan MaxWriteDelay = TimeSpan.FromMilliseconds(40);

    // Retries of a failing write start one second apart and stretch to at most eight.
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(8);

    // A removed key inside a group's undo record.
    private static readonly object Absent = new();

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _undo = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly object _ioLock = new();
    private readonly Action<string> _log;
    private readonly Thread _writer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _groupDepth;
    private int _groupThread;
    private bool _groupChanged;
    private long _committed;
    private long _written;
    private long _generation;
    private TimeSpan _notBefore;
    private TimeSpan _retryDelay; // zero while writes succeed
    private bool _diskFileIsGood;
    private bool _disposed;
    private volatile PreferenceWriteProblem? _problem;

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>; the folder is made at the first write.</summary>
    /// <param name="directory">Folder of the store file; tests pass a temporary folder.</param>
    /// <param name="log">Where notices go (a recovered store, a failed write); default the standard error stream.</param>
    public FilePreferenceStore(string directory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        BackupPath = Path.Combine(Directory, BackupFileName);
        _log = log ?? (line => Console.Error.WriteLine(line));
        Load();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Opens the store in <see cref="DefaultDirectory"/>.</summary>
    public static FilePreferenceStore OpenDefault(Action<string>? log = null) => new(DefaultDirectory(), log);

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/Knockabout</c>, or
    /// <c>~/.local/share/Knockabout</c> when that variable is unset or not an absolute path
    /// (the local application-data folder on Windows, Application Support on macOS).
    /// </summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Knockabout");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Knockabout");
        return XdgDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    internal static string XdgDirectory(string? xdgDataHome, string home)
    {
        // Relative values are to be ignored, so a stray setting cannot point the save into the working folder.
        string root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome) ? xdgDataHome : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "Knockabout");
    }

    public string Directory { get; }
    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>What start-up found wrong with the saved file and what was done about it; null when it opened normally.</summary>
    public PreferenceRecovery? Recovery { get; private set; }

    /// <summary>Set when the saved file could not be read as it was: says what was recovered and where the damaged file was put.</summary>
    public string? RecoveryMessage => Recovery?.Message;

    /// <summary>Where a damaged store file was kept, or null.</summary>
    public string? SetAsidePath => Recovery?.KeptAs;

    /// <summary>The reason writes are failing, or null while they succeed.</summary>
    public PreferenceWriteProblem? WriteProblem => _problem;

    /// <summary>Completed writes of the file since the store opened.</summary>
    public int WriteCount { get; private set; }

    /// <summary>The generation last written or loaded.</summary>
    public long Generation { get { lock (_lock) return _generation; } }

    /// <summary>Wall time of the last completed write, from serialising to the folder's sync.</summary>
    public TimeSpan LastWriteDuration { get; private set; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges { get { lock (_lock) return _committed != _written || _groupChanged; } }

    /// <summary>Wait before the first retry of a failed write; later ones double up to eight seconds. Tests shorten it.</summary>
    internal TimeSpan FirstRetry { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the store (a throw stands for a crash there).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Test hook: runs after the bytes are handed to the temporary file and before they are flushed; a returned exception is thrown there, as a full disk would.</summary>
    internal Func<string, Exception?>? FaultOnFlush { get; set; }

    // ---- values ----

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        lock (_lock) return _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var old)) return;
            RecordUndo(key, old);
            _values.Remove(key);
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            foreach (var (k, v) in _values) RecordUndo(k, v);
            _values.Clear();
            Changed();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            bool had = _values.TryGetValue(key, out var old);
            if (had && SameValue(old!, value)) return;
            RecordUndo(key, had ? old! : Absent);
            _values[key] = value;
            Changed();
        }
    }

    // Floats compare by bits, so a change from 0 to -0 is kept.
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

    // Inside a group the first old value of each key is kept, so the writer can write the state before the group.
    private void RecordUndo(string key, object old)
    {
        if (_groupDepth > 0) _undo.TryAdd(key, old);
    }

    private void Changed()
    {
        if (_groupDepth > 0)
        {
            _groupChanged = true;
            return;
        }
        _committed++;
        Monitor.PulseAll(_lock);
    }

    // ---- groups ----

    /// <summary>Starts a group of changes that are written together; groups nest, and the outermost end commits.</summary>
    public void BeginGroup()
    {
        lock (_lock)
        {
            if (_groupDepth++ == 0) _groupThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Ends a group begun with <see cref="BeginGroup"/>; at the outermost end its changes become one generation.</summary>
    public void EndGroup()
    {
        lock (_lock)
        {
            if (_groupDepth == 0) throw new InvalidOperationException("EndGroup without BeginGroup");
            if (--_groupDepth > 0) return;
            _undo.Clear();
            if (_groupChanged)
            {
                _groupChanged = false;
                _committed++;
            }
            Monitor.PulseAll(_lock);
        }
    }

    // The committed state: the values with an open group's changes taken back.
    private List<KeyValuePair<string, object>> Snapshot()
    {
        var list = new List<KeyValuePair<string, object>>(_values.Count + _undo.Count);
        foreach (var kv in _values)
            if (!_undo.ContainsKey(kv.Key)) list.Add(kv);
        foreach (var (k, old) in _undo)
            if (!ReferenceEquals(old, Absent)) list.Add(new(k, old));
        return list;
    }

    // ---- writing ----

    /// <summary>Writes pending changes now, on the calling thread; does nothing when nothing changed since the last write.</summary>
    public void Save() => Flush(TimeSpan.Zero);

    /// <summary>
    /// Writes what is pending now, on the calling thread (a shutdown signal's handler, the program's exit).
    /// When another thread is inside a group, waits up to <paramref name="waitForGroup"/> for it to end so
    /// its changes go too; after that the state before the group is written. Returns false when the write failed.
    /// </summary>
    public bool Flush(TimeSpan waitForGroup)
    {
        lock (_ioLock)
        {
            lock (_lock)
            {
                var until = _clock.Elapsed + waitForGroup;
                while (_groupDepth > 0 && _groupThread != Environment.CurrentManagedThreadId && _clock.Elapsed < until)
                    Monitor.Wait(_lock, Max(until - _clock.Elapsed, TimeSpan.FromMilliseconds(1)));
            }
            return WritePending(fromWriter: false);
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private void WriterLoop()
    {
        while (true)
        {
            lock (_lock)
            {
                while (!_disposed && !(_committed != _written && _clock.Elapsed >= _notBefore))
                {
                    if (_committed == _written) Monitor.Wait(_lock);
                    else Monitor.Wait(_lock, Max(_notBefore - _clock.Elapsed, TimeSpan.FromMilliseconds(1)));
                }
                if (_disposed) return;
            }
            try
            {
                lock (_ioLock) WritePending(fromWriter: true);
            }
            catch (Exception e)
            {
                // Nothing may escape this thread: it would end the program. The change stays pending.
                _log($"preferences: background write failed: {e.Message}");
                lock (_lock) PutOffRetry();
            }
        }
    }

    // Called with _ioLock held, so snapshots reach the disk in the order they were taken.
    private bool WritePending(bool fromWriter)
    {
        List<KeyValuePair<string, object>> snapshot;
        long committed, generation;
        lock (_lock)
        {
            if (_committed == _written) return _problem == null;
            // The writer may have waited for the disk behind a flush that just failed: it keeps to the retry delay.
            if (fromWriter && _clock.Elapsed < _notBefore) return false;
            snapshot = Snapshot();
            committed = _committed;
            generation = _generation + 1;
        }
        var started = _clock.Elapsed;
        try
        {
            WriteGeneration(snapshot, generation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = PreferenceWriteProblem.From(e);
            lock (_lock)
            {
                PutOffRetry();
            }
            // Told once per distinct failure, not at every retry.
            if (_problem?.Reason != problem.Reason) _log($"preferences: cannot write {FilePath} ({e.Message}); changes are kept and the write is retried");
            _problem = problem;
            return false;
        }
        lock (_lock)
        {
            _written = committed;
            _generation = generation;
            _retryDelay = TimeSpan.Zero;
            // A burst of changes shares one write rather than queueing one each.
            _notBefore = fromWriter ? _clock.Elapsed + MaxWriteDelay / 2 : _notBefore;
            WriteCount++;
            LastWriteDuration = _clock.Elapsed - started;
        }
        if (_problem != null)
        {
            _problem = null;
            _log($"preferences: {FilePath} is being written again");
        }
        return true;
    }

    private void PutOffRetry()
    {
        _retryDelay = _retryDelay == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LongestRetry.Ticks));
        _notBefore = _clock.Elapsed + _retryDelay;
    }

    private void WriteGeneration(List<KeyValuePair<string, object>> values, long generation)
    {
        byte[] bytes = PreferenceFile.Write(values, generation);
        System.IO.Directory.CreateDirectory(Directory);
        string temp = FilePath + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                if (FaultOnFlush?.Invoke(temp) is { } fault) throw fault;
                fs.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        BeforeReplace?.Invoke(temp);
        try
        {
            if (_diskFileIsGood) KeepBackup();
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        _diskFileIsGood = true;
        SyncDirectory(Directory);
    }

    // The store on disk becomes the backup without ever leaving a moment with no store file: a second
    // name for it is made (a hard link; a copy where links are not to be had) and renamed over the backup.
    private void KeepBackup()
    {
        if (!File.Exists(FilePath)) return;
        string temp = BackupPath + TempSuffix;
        try
        {
            TryDelete(temp);
            if (!HardLink(FilePath, temp))
            {
                File.Copy(FilePath, temp, overwrite: true);
                using var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, BackupPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store itself matters more than its backup: the write goes on.
            TryDelete(temp);
            if (_problem == null) _log($"preferences: could not keep the backup {BackupPath}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool HardLink(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return Native.link(existing, link) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // The rename itself lives in the folder's entry list; syncing the folder makes it survive a power cut.
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(directory, 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string created);
    }

    // ---- reading ----

    private void Load()
    {
        // Temporary files are only ever writes that did not reach their rename: the store file is the last whole generation.
        foreach (var temp in new[] { FilePath + TempSuffix, BackupPath + TempSuffix })
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"preferences: could not remove {temp}: {e.Message}"); }
        }

        var main = ReadFile(FilePath, out string? mainError);
        if (main != null && main.Intact)
        {
            Take(main.Values);
            _generation = main.Generation;
            _diskFileIsGood = true;
            return;
        }
        var backup = ReadFile(BackupPath, out _);
        if (main == null && mainError == null && backup == null) return; // a first run

        var recovery = new PreferenceRecoveryBuilder();
        if (main == null && mainError == null)
        {
            // No store but a backup: the store file was removed by hand or lost with its folder entry.
            recovery.Reason = "the save file was missing";
        }
        else
        {
            recovery.Reason = mainError ?? main!.Problem ?? "damaged";
            recovery.KeptAs = KeepDamagedFile(mainError != null);
            if (main != null)
            {
                Take(main.Values);
                recovery.Kept = main.Values.Count;
                recovery.Unreadable = main.UnreadableEntries;
                recovery.Damaged.AddRange(main.DamagedKeys);
            }
        }
        if (backup != null)
        {
            // Values the damaged file lost, taken from the generation before it.
            foreach (var (k, v) in backup.Values)
                if (_values.TryAdd(k, v)) recovery.FromBackup.Add(k);
        }
        if (main != null)
            foreach (var (k, text) in main.DamagedText)
                if (_values.TryAdd(k, text)) recovery.PartlyRead.Add(k);
        foreach (var k in recovery.Damaged)
            if (!_values.ContainsKey(k)) recovery.Lost.Add(k);
        _generation = Math.Max(main?.Generation ?? 0, backup?.Generation ?? 0);
        Recovery = recovery.Build(backup != null);
        _log($"preferences: {Recovery.Message} Folder: {Directory}");

        // The repaired store replaces the damaged file at once (which is not made the backup).
        _committed = 1;
        try
        {
            WriteGeneration(Snapshot(), _generation + 1);
            _generation++;
            _written = _committed;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problem = PreferenceWriteProblem.From(e);
            _log($"preferences: cannot write the repaired store {FilePath} ({e.Message}); it is retried");
        }
    }

    private void Take(Dictionary<string, object> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    // Null with no error: the file does not exist.
    private static PreferenceFile.Contents? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path)) return null;
            return PreferenceFile.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private string? KeepDamagedFile(bool unreadable)
    {
        string? aside = null;
        try
        {
            aside = FreeName("corrupt");
            // A file that cannot even be read can still be renamed; one that can is copied, so the store
            // file stays in place until its repaired generation replaces it.
            if (unreadable) File.Move(FilePath, aside);
            else
            {
                File.Copy(FilePath, aside);
                using var fs = new FileStream(aside, FileMode.Open, FileAccess.ReadWrite);
                fs.Flush(flushToDisk: true);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: could not keep the damaged file as {aside}: {e.Message}");
            return null;
        }
    }

    private string FreeName(string label)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(Directory, $"prefs.{label}-{stamp}.json");
        for (int n = 1; File.Exists(path); n++) path = Path.Combine(Directory, $"prefs.{label}-{stamp}-{n}.json");
        return path;
    }

    /// <summary>
    /// Writes the store as it stands to a dated file beside it (<c>prefs.LABEL-DATE.json</c>) and returns
    /// that file's path, or null when it could not be written. Used before progress is given up, so it can be had back.
    /// </summary>
    public string? KeepCopyAside(string label)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        byte[] bytes;
        lock (_lock) bytes = PreferenceFile.Write(Snapshot(), _generation);
        string? path = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            path = FreeName(label);
            using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (path != null) TryDelete(path);
            _log($"preferences: could not keep a copy as {path}: {e.Message}");
            return null;
        }
    }

    // ---- closing ----

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Test hook: the process dies here; nothing more is written.</summary>
    internal void Abandon()
    {
        lock (_lock)
        {
            _disposed = true;
            Monitor.PulseAll(_lock);
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _writer.Join();
    }

    /// <summary>Writes what is pending and stops the writer.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
        }
        Flush(TimeSpan.FromMilliseconds(100));
        lock (_lock)
        {
            _disposed = true;
            Monitor.PulseAll(_lock);
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        if (Thread.CurrentThread != _writer) _writer.Join(TimeSpan.FromSeconds(2));
    }
}
