using System.Numerics;
using System.Reflection;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Effects;

/// <summary>
/// Simulates the playing scene's particle emitters and trails once per frame, after the behaviours'
/// updates, in game time. Effects on objects kept across scene loads move on to the next scene's system.
/// Its randomness is seeded from the game's seed but kept apart from the game's own sequence, so the
/// number of sparks drawn never changes what the game's rules roll.
/// </summary>
public sealed class EffectsSystem : ISceneSystem
{
    /// <summary>Gravity the emitters' <see cref="ParticleEmitter.GravityScale"/> multiplies, in m/s².</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Trail> _trails = new();
    private Scene? _scene;

    internal EffectRandom Random { get; private set; } = new(0);

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<Trail> Trails => _trails;

    /// <summary>The system that simulates effects on <paramref name="go"/>: its scene's, or the playing scene's for kept objects.</summary>
    internal static EffectsSystem? For(GameObject go)
    {
        var runtime = go.Runtime;
        var scene = go.Scene;
        if (runtime == null || scene == null) return null;
        if (scene.IsPersistent) scene = runtime.ActiveScene;
        return scene.IsUnloaded ? null : scene.GetSystem<EffectsSystem>();
    }

    public void Attach(Scene scene)
    {
        _scene = scene;
        Random = new EffectRandom(scene.Runtime.Random.Seed);
    }

    internal void Add(ParticleEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(Trail t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void Remove(Trail t) => _trails.Remove(t);

    public void Frame(float dt)
    {
        for (int i = 0; i < _emitters.Count; i++) _emitters[i].Simulate(dt, Gravity);
        double now = _scene?.Runtime.Clock.Now ?? 0.0;
        for (int i = 0; i < _trails.Count; i++) _trails[i].Record(now);
    }

    public void Unload()
    {
        if (_scene == null) return;
        var runtime = _scene.Runtime;
        var carried = runtime.GetService<CarriedEffects>();
        foreach (var e in _emitters)
            if (!e.IsDestroyed && e.GameObject.Scene is { IsPersistent: true })
                (carried ??= CarriedEffects.Install(runtime)).Emitters.Add(e);
        foreach (var t in _trails)
            if (!t.IsDestroyed && t.GameObject.Scene is { IsPersistent: true })
                (carried ??= CarriedEffects.Install(runtime)).Trails.Add(t);
        _emitters.Clear();
        _trails.Clear();
    }

    /// <summary>Effects of kept objects between the unload of one scene and the build of the next.</summary>
    private sealed class CarriedEffects
    {
        public readonly List<ParticleEmitter> Emitters = new();
        public readonly List<Trail> Trails = new();

        public static CarriedEffects Install(Runtime runtime)
        {
            var c = new CarriedEffects();
            runtime.SetService(c);
            runtime.SceneLoaded += c.OnSceneLoaded;
            return c;
        }

        private void OnSceneLoaded(Scene scene)
        {
            if (Emitters.Count == 0 && Trails.Count == 0) return;
            var system = scene.GetSystem<EffectsSystem>();
            foreach (var e in Emitters) { system.Add(e); e.Rehome(system); }
            foreach (var t in Trails) { system.Add(t); t.Rehome(system); }
            Emitters.Clear();
            Trails.Clear();
        }
    }
}

/// <summary>Copies the designer settings (public read-write properties) of an effect component.</summary>
internal static class EffectSettings
{
    private static readonly Dictionary<Type, PropertyInfo[]> s_props = new();

    public static void Copy(object source, object target)
    {
        PropertyInfo[] props;
        lock (s_props)
        {
            var t = source.GetType();
            if (!s_props.TryGetValue(t, out props!))
            {
                props = t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    .ToArray();
                s_props[t] = props;
            }
        }
        foreach (var p in props) p.SetValue(target, p.GetValue(source));
    }
}
