/*
 * Wraps a MemoryPreferenceStore and notes the key of each Set call before passing it on, so a test
 * can tell which keys a save wrote and whether it wrote them inside a group. Reads, deletes and
 * group calls go straight to the inner store and leave no note. Tests can seed values unnoticed
 * through Inner, or clear Written before the save they check.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Data;

/// <summary>A store that counts and records every write, over an in-memory store.</summary>
internal sealed class CountingStore : IPreferenceStore
{
    public readonly MemoryPreferenceStore Inner = new();
    /// <summary>
    /// Keys stand in call order, and a key set twice is listed twice.
    /// </summary>
    public readonly List<string> Written = new();
    /// <summary>Keys written outside a group of changes.</summary>
    public readonly List<string> WrittenOutsideGroups = new();

    public bool HasKey(string key) => Inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Note(key); Inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Note(key); Inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Note(key); Inner.SetString(key, value); }
    public void DeleteKey(string key) => Inner.DeleteKey(key);
    public void DeleteAll() => Inner.DeleteAll();
    public void Save() => Inner.Save();
    public void BeginGroup() => Inner.BeginGroup();
    public void EndGroup() => Inner.EndGroup();
    public PreferenceWriteProblem? WriteProblem => Inner.WriteProblem;
    public PreferenceRecovery? Recovery => Inner.Recovery;
    public string? KeepCopyAside(string label) => Inner.KeepCopyAside(label);

    private void Note(string key)
    {
        Written.Add(key);
        // The inner store does the counting, so BeginGroup and EndGroup must keep reaching it.
        if (Inner.OpenGroups == 0) WrittenOutsideGroups.Add(key);
    }
}
