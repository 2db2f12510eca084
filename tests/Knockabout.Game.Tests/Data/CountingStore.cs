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
    public readonly List<string> Written = new();

    public bool HasKey(string key) => Inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Written.Add(key); Inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Written.Add(key); Inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Written.Add(key); Inner.SetString(key, value); }
    public void DeleteKey(string key) => Inner.DeleteKey(key);
    public void DeleteAll() => Inner.DeleteAll();
    public void Save() => Inner.Save();
}
