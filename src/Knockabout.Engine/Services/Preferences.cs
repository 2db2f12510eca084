using System.Text;

namespace Knockabout.Engine.Services;

/// <summary>
/// A persistent key-value store of ints, floats and strings (the player's saved progress and settings).
/// A missing key reads as the given default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to disk now (the store also writes on its own so nothing set is lost).</summary>
    void Save();

    /// <summary>Starts a group of changes that reach the disk together or not at all; groups nest.</summary>
    void BeginGroup() { }

    /// <summary>Ends the group begun last; the outermost end hands the group's changes to the disk as one.</summary>
    void EndGroup() { }

    /// <summary>Why writes to disk are failing at the moment, or null while they succeed.</summary>
    PreferenceWriteProblem? WriteProblem => null;

    /// <summary>What opening the store found wrong with the saved file and repaired, or null.</summary>
    PreferenceRecovery? Recovery => null;

    /// <summary>Keeps a copy of the store as it stands under a dated name with <paramref name="label"/>; returns where, or null.</summary>
    string? KeepCopyAside(string label) => null;

    /// <summary>Every key with its value (an int, a float or a string) as the store holds them now, in key order.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Entries() => Array.Empty<KeyValuePair<string, object>>();
}

/// <summary>Groups of changes with <c>using</c>: <c>using (store.Group()) { ... }</c>.</summary>
public static class PreferenceStoreExtensions
{
    public static PreferenceGroup Group(this IPreferenceStore store)
    {
        store.BeginGroup();
        return new PreferenceGroup(store);
    }
}

/// <summary>An open group of preference changes; disposing it ends the group.</summary>
public readonly struct PreferenceGroup : IDisposable
{
    private readonly IPreferenceStore? _store;

    internal PreferenceGroup(IPreferenceStore store) => _store = store;

    public void Dispose() => _store?.EndGroup();
}

/// <summary>Why the store cannot write: a full disk, a read-only folder or another fault of the disk.</summary>
public sealed record PreferenceWriteProblem(PreferenceWriteProblemKind Kind, string Reason)
{
    /// <summary>Classifies a failed write by its error (the numbers are the Linux and Windows error codes).</summary>
    public static PreferenceWriteProblem From(Exception e)
    {
        int code = e.HResult;
        if (e is UnauthorizedAccessException || code == 30 /* EROFS */ || code == unchecked((int)0x80070013) /* write-protected */)
            return new(PreferenceWriteProblemKind.ReadOnly, "the folder is read-only");
        if (code is 28 /* ENOSPC */ or 122 /* EDQUOT */ || code == unchecked((int)0x80070070) || code == unchecked((int)0x80070027))
            return new(PreferenceWriteProblemKind.DiskFull, "the disk is full");
        return new(PreferenceWriteProblemKind.Other, "the disk reported an error (" + e.Message + ")");
    }
}

public enum PreferenceWriteProblemKind { DiskFull, ReadOnly, Other }

/// <summary>What opening a damaged store did: what came from where, what was lost, where the damaged file went.</summary>
public sealed record PreferenceRecovery(
    string Reason,
    string? KeptAs,
    int Kept,
    IReadOnlyList<string> FromBackup,
    IReadOnlyList<string> Lost,
    IReadOnlyList<string> PartlyRead,
    int UnreadableEntries,
    string Message)
{
    /// <summary>Keys whose saved value is gone (lost, or read only in part).</summary>
    public bool Lose(string key) => Lost.Contains(key) || PartlyRead.Contains(key);
}

internal sealed class PreferenceRecoveryBuilder
{
    public string Reason = "";
    public string? KeptAs;
    public int Kept;
    public int Unreadable;
    public readonly List<string> Damaged = new();
    public readonly List<string> FromBackup = new();
    public readonly List<string> Lost = new();
    public readonly List<string> PartlyRead = new();

    public PreferenceRecovery Build(bool hadBackup)
    {
        string kept = KeptAs == null ? "" : $" The damaged file was kept as {Path.GetFileName(KeptAs)}.";
        string message;
        if (KeptAs == null && Kept == 0 && Damaged.Count == 0 && Unreadable == 0 && FromBackup.Count > 0)
            message = "The save file was missing; your progress was restored from the backup copy.";
        else if (Kept == 0 && FromBackup.Count == 0 && PartlyRead.Count == 0)
            message = KeptAs == null
                ? $"The saved progress could not be read ({Reason}) nor kept aside. The game starts afresh."
                : $"The saved progress could not be read ({Reason}). It was kept as {Path.GetFileName(KeptAs)} and the game starts afresh.";
        else
        {
            var sb = new StringBuilder("The saved progress was damaged and has been repaired");
            if (FromBackup.Count > 0) sb.Append($": {Count(FromBackup.Count)} came from the backup copy ({Names(FromBackup)})");
            if (PartlyRead.Count > 0) sb.Append(FromBackup.Count > 0 ? "; " : ": ").Append($"{Count(PartlyRead.Count)} could only be read in part ({Names(PartlyRead)})");
            int gone = Lost.Count + (hadBackup ? 0 : Unreadable);
            if (gone > 0)
                sb.Append(FromBackup.Count + PartlyRead.Count > 0 ? "; " : ": ")
                  .Append(Lost.Count > 0 ? $"{Count(gone)} could not be recovered ({Names(Lost)}) and start afresh" : $"{Count(gone)} could not be recovered and start afresh");
            else if (PartlyRead.Count == 0) sb.Append(FromBackup.Count > 0 ? "; nothing else was lost" : "; nothing was lost");
            message = sb.Append('.').Append(kept).ToString();
        }
        return new PreferenceRecovery(Reason, KeptAs, Kept, FromBackup.ToArray(), Lost.ToArray(), PartlyRead.ToArray(), Unreadable, message);
    }

    private static string Count(int n) => n == 1 ? "1 value" : $"{n} values";

    private static string Names(List<string> keys) =>
        keys.Count <= 4 ? string.Join(", ", keys) : string.Join(", ", keys.Take(4)) + $" and {keys.Count - 4} more";
}

/// <summary>A store kept in memory only (tests, and the fallback when no data folder is writable).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>Copies kept by <see cref="KeepCopyAside"/>, with their labels.</summary>
    public List<(string Label, Dictionary<string, object> Values)> KeptCopies { get; } = new();

    /// <summary>Groups begun and not yet ended.</summary>
    public int OpenGroups { get; private set; }

    /// <summary>Set by tests to stand for a disk that refuses writes.</summary>
    public PreferenceWriteProblem? WriteProblem { get; set; }

    /// <summary>Set by tests to stand for a store that was repaired when it opened.</summary>
    public PreferenceRecovery? Recovery { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => SaveCount++;
    public void BeginGroup() => OpenGroups++;
    public void EndGroup() => OpenGroups--;

    public string? KeepCopyAside(string label)
    {
        KeptCopies.Add((label, new Dictionary<string, object>(_values, StringComparer.Ordinal)));
        return $"memory:{label}-{KeptCopies.Count}";
    }

    public IReadOnlyList<KeyValuePair<string, object>> Entries() =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();
}

/// <summary>A message for the player from start-up (a save file that had to be set aside, say); the first screen shows it.</summary>
public sealed record StartupNotice(string Message);
