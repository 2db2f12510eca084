using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Knockabout.Engine.Services;

/// <summary>
/// The player's preference store, kept in one JSON file (<c>prefs.json</c>) in the user's data folder.
/// Every write goes to a temporary file in the same folder, is flushed to disk and then renamed over
/// the old file, so a crash or a kill at any moment leaves either the old or the new store, never a
/// half-written one. Changes are written on <see cref="Save"/>, on their own about
/// <see cref="AutoSaveDelay"/> seconds after a change, on <see cref="Dispose"/> and at process exit.
/// A file that cannot be read is moved aside under a dated name and the store starts empty; the
/// reason is in <see cref="RecoveryMessage"/>. Thread-safe: the auto-save runs on a timer thread.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the store file inside its folder.</summary>
    public const string FileName = "prefs.json";

    private const string TempSuffix = ".tmp";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly Action<string> _log;
    private readonly Timer _timer;
    private bool _dirty;
    private bool _timerArmed;
    private bool _disposed;
    private string? _lastWriteError;

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>, which is made when missing.</summary>
    /// <param name="directory">Folder of the store file; tests pass a temporary folder.</param>
    /// <param name="log">Where notices go (a recovered store, a failed write); default the standard error stream.</param>
    public FilePreferenceStore(string directory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        _log = log ?? (line => Console.Error.WriteLine(line));
        _timer = new Timer(_ => AutoSave(), null, Timeout.Infinite, Timeout.Infinite);
        Load();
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

    /// <summary>Seconds after a change before the store writes on its own. Default 1 s.</summary>
    public float AutoSaveDelay { get; set; } = 1f;

    /// <summary>
    /// Set when the saved file could not be read at start: says what happened and where the old file
    /// was put, for the game to show. Null when the store opened normally.
    /// </summary>
    public string? RecoveryMessage { get; private set; }

    /// <summary>Where an unreadable store file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Completed writes of the file since the store opened.</summary>
    public int WriteCount { get; private set; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges { get { lock (_lock) return _dirty; } }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the store (a throw stands for a crash there).</summary>
    internal Action<string>? BeforeReplace { get; set; }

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

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
            _values[key] = value;
            MarkDirty();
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

    private void MarkDirty()
    {
        _dirty = true;
        if (_timerArmed || _disposed) return;
        _timerArmed = true;
        _timer.Change(TimeSpan.FromSeconds(Math.Max(0f, AutoSaveDelay)), Timeout.InfiniteTimeSpan);
    }

    // ---- writing ----

    /// <summary>Writes pending changes now; does nothing when nothing changed since the last write.</summary>
    public void Save()
    {
        lock (_lock) WriteIfDirty();
    }

    private void AutoSave()
    {
        lock (_lock)
        {
            _timerArmed = false;
            if (_disposed) return;
            // Nothing may escape a timer thread: it would end the program.
            try { WriteIfDirty(); }
            catch (Exception e) { _log($"preferences: background save failed: {e.Message}"); }
        }
    }

    private void WriteIfDirty()
    {
        if (!_dirty) return;
        try
        {
            WriteAtomically(Serialise());
            _dirty = false;
            _lastWriteError = null;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next save tries again. Logged once per distinct failure, not per button press.
            if (_lastWriteError != e.Message) _log($"preferences: could not write {FilePath}: {e.Message}");
            _lastWriteError = e.Message;
        }
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("values");
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("key", EscapeLoneSurrogates(key));
                switch (value)
                {
                    case int i:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        // Shortest round-trip text ("NaN" and the infinities included) gives the exact bits back.
                        w.WriteString("type", "float");
                        w.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        w.WriteString("type", "string");
                        w.WriteString("value", EscapeLoneSurrogates(s));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteAtomically(byte[] bytes)
    {
        System.IO.Directory.CreateDirectory(Directory);
        string temp = FilePath + TempSuffix;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, FilePath, overwrite: true);
        SyncDirectory(Directory);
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
    }

    // ---- reading ----

    private void Load()
    {
        // A temporary file is only ever a write that did not reach its rename: the store file is the last good state.
        string temp = FilePath + TempSuffix;
        try { if (File.Exists(temp)) File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"preferences: could not remove {temp}: {e.Message}"); }

        if (!File.Exists(FilePath)) return;
        string reason;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, _values, out reason)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        _values.Clear();
        SetAside(reason);
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(Directory, $"prefs.corrupt-{stamp}.json");
        for (int n = 1; File.Exists(aside); n++) aside = Path.Combine(Directory, $"prefs.corrupt-{stamp}-{n}.json");
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            RecoveryMessage = $"The saved progress could not be read ({reason}). It was kept as {Path.GetFileName(aside)} and the game starts afresh.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RecoveryMessage = $"The saved progress could not be read ({reason}) nor set aside ({e.Message}). The game starts afresh.";
        }
        _log($"preferences: {RecoveryMessage} Folder: {Directory}");
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, object> into, out string reason)
    {
        reason = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { reason = $"not valid JSON: {e.Message}"; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return false; }
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int version) || version != FormatVersion)
            { reason = "unknown format version"; return false; }
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array)
            { reason = "no value list"; return false; }
            foreach (var entry in values.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("value", out var v))
                { reason = "an entry lacks its key, type or value"; return false; }
                string key = UnescapeLoneSurrogates(k.GetString()!);
                switch (t.GetString())
                {
                    case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                        into[key] = i;
                        break;
                    case "float" when v.ValueKind == JsonValueKind.String
                                      && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                        into[key] = f;
                        break;
                    case "string" when v.ValueKind == JsonValueKind.String:
                        into[key] = UnescapeLoneSurrogates(v.GetString()!);
                        break;
                    default:
                        reason = $"the value of '{key}' does not match its type";
                        return false;
                }
            }
        }
        return true;
    }

    // JSON text is UTF-8 and cannot hold half of a surrogate pair, which a C# string can. Such halves
    // (and the escape character itself) are written as private escapes so every string comes back as set.
    private const char EscapeMark = '\uE000';

    private static string EscapeLoneSurrogates(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
            if (s[i] == EscapeMark || IsLoneSurrogate(s, i)) break;
            else if (char.IsHighSurrogate(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 8);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (c == EscapeMark || IsLoneSurrogate(s, j)) sb.Append(EscapeMark).Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else if (char.IsHighSurrogate(c)) { sb.Append(c).Append(s[j + 1]); j++; }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsLoneSurrogate(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        return char.IsLowSurrogate(c); // a low half reached here had no high half before it
    }

    private static string UnescapeLoneSurrogates(string s)
    {
        if (s.IndexOf(EscapeMark) < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            if (s[j] == EscapeMark && j + 4 < s.Length
                && int.TryParse(s.AsSpan(j + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
            {
                sb.Append((char)code);
                j += 4;
            }
            else sb.Append(s[j]);
        }
        return sb.ToString();
    }

    // ---- closing ----

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Test hook: the process dies here; nothing more is written.</summary>
    internal void Abandon()
    {
        lock (_lock) _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _timer.Dispose();
    }

    /// <summary>Writes what is pending and stops the auto-save timer.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            WriteIfDirty();
            _disposed = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _timer.Dispose();
    }
}
