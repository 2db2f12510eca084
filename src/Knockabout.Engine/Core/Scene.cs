namespace Knockabout.Engine.Core;

/// <summary>
/// A loaded scene: the objects that belong to it and the per-scene systems (physics world, navigation
/// mesh, ...) that the loop steps. Everything in it goes when another scene loads.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects = new();
    private readonly List<ISceneSystem> _systems = new();

    internal Scene(Runtime runtime, string name, bool persistent = false)
    {
        Runtime = runtime;
        Name = name;
        IsPersistent = persistent;
    }

    public Runtime Runtime { get; }
    public string Name { get; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<GameObject> AllObjects => Objects;

    public IReadOnlyList<ISceneSystem> Systems => _systems;

    internal void Register(GameObject go) => Objects.Add(go);
    internal void Unregister(GameObject go) => Objects.Remove(go);

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var o in Objects)
                if (o.Transform.Parent == null) yield return o;
        }
    }

    /// <summary>The scene's system of this type, made on first use (physics world, navigation mesh, ...).</summary>
    public T GetSystem<T>() where T : class, ISceneSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var made = new T();
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(ISceneSystem system)
    {
        _systems.Add(system);
        system.Attach(this);
    }

    internal void StepSystems(float step)
    {
        var profile = Runtime.Profile;
        for (int i = 0; i < _systems.Count; i++)
        {
            long start = profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            _systems[i].PhysicsStep(step);
            profile?.Add(profile.Row(_systems[i].GetType()), System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    internal void FrameSystems(float dt)
    {
        var profile = Runtime.Profile;
        for (int i = 0; i < _systems.Count; i++)
        {
            long start = profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            _systems[i].Frame(dt);
            profile?.Add(profile.Row(_systems[i].GetType()), System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    internal void UnloadSystems()
    {
        foreach (var s in _systems) s.Unload();
        _systems.Clear();
    }

    public override string ToString() => $"scene '{Name}'";
}

/// <summary>A per-scene service the loop steps: physics, navigation, particles.</summary>
public interface ISceneSystem
{
    void Attach(Scene scene);

    /// <summary>Called once per fixed physics step, after every behaviour's physics update.</summary>
    void PhysicsStep(float step) { }

    /// <summary>Called once per frame after the behaviours' updates, before routines.</summary>
    void Frame(float dt) { }

    void Unload() { }
}
