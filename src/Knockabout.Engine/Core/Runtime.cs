using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Core;

/// <summary>
/// The one game loop: scenes, objects, behaviours, clocks, routines and services. Everything runs on
/// the thread that steps it. A frame is <see cref="BeginFrame"/> (physics steps, updates, routines,
/// late updates), then drawing by the host, then <see cref="EndFrame"/> (end-of-frame waits,
/// destruction, scene loads); <see cref="Step"/> does both without drawing.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? t_current;

    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startSnapshot = new();
    private readonly List<Behaviour> _deferredSync = new();
    private readonly List<Component> _deferredEngineCreate = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject target, double when)> _delayedDestroys = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Exception> _exceptions = new();
    private int _buildDepth;
    private int _templateDepth;
    private string? _pendingScene;
    private bool _behavioursDirty;

    public Runtime(int seed = 0)
    {
        Clock = new GameClock();
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        App = new AppSettings();
        PersistentScene = new Scene(this, "(kept across loads)", persistent: true);
        ActiveScene = new Scene(this, "(empty)");
        MakeCurrent();
    }

    /// <summary>The loop of this thread. Throws when no loop has been made current.</summary>
    public static Runtime Current => t_current ?? throw new InvalidOperationException("no game loop is running on this thread");

    public static Runtime? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public GameClock Clock { get; }
    public GameRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public AppSettings App { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>While set, the loop adds the time of every hook, system and phase to it (benchmarks).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Exceptions thrown by behaviours, caught so that one faulty component cannot stop the game.</summary>
    public IReadOnlyList<Exception> Exceptions => _exceptions;

    /// <summary>Raised for every caught exception (the desktop program logs them).</summary>
    public event Action<Exception, Component?>? ExceptionCaught;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised when a scene is about to be built, with its name: the scene before it is gone and the scene
    /// clocks are reset, nothing of the new one exists yet (a replay takes or puts back the loop's state here).
    /// </summary>
    public event Action<string>? SceneBuilding;

    /// <summary>Raised at the start of every frame, before its physics steps and updates (input takes the device state here).</summary>
    public event Action<Runtime>? FrameStarting;

    /// <summary>Called on every cube made by <see cref="GameObject.CreateCube"/> (the physics layer adds a box collider).</summary>
    public Action<GameObject, PrimitiveShape>? PrimitiveHook { get; set; }

    internal Scene? SceneForNewObjects => _templateDepth > 0 ? null : ActiveScene;

    // ---- services ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- scenes ----

    /// <summary>Registers a scene builder under a name; the builder makes the scene's objects.</summary>
    public void RegisterScene(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _sceneBuilders[name] = builder;
    }

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Loads (or reloads) a scene by name at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' (known: {string.Join(", ", _sceneBuilders.Keys)})", nameof(name));
        _pendingScene = name;
    }

    /// <summary>The scene that loads at the end of this frame, or null.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Drops the load asked for this frame (a replay ends where its match was left, before the next scene).</summary>
    public void CancelSceneLoad() => _pendingScene = null;

    /// <summary>Loads a scene at once (used by hosts before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingSceneLoad();
    }

    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        MoveToScene(root, PersistentScene);
    }

    private void MoveToScene(GameObject go, Scene scene)
    {
        go.Scene?.Unregister(go);
        go.Scene = scene;
        scene.Register(go);
        foreach (var c in go.Transform.Children) MoveToScene(c.GameObject, scene);
    }

    // ---- templates ----

    /// <summary>Builds a template: objects made inside <paramref name="build"/> live outside every scene.</summary>
    public Template BuildTemplate(string name, Func<GameObject> build)
    {
        _templateDepth++;
        try
        {
            var root = build();
            root.Name = string.IsNullOrEmpty(root.Name) ? name : root.Name;
            return new Template(name, root);
        }
        finally { _templateDepth--; }
    }

    internal GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool placementGiven)
    {
        var map = new CloneMap();
        var scene = parent != null ? parent.GameObject.Scene ?? ActiveScene : ActiveScene;
        var copy = CloneHierarchy(original, map, scene);
        // Designer values after every object exists, so references into the copy can be remapped.
        CopyComponents(original, map);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
        if (placementGiven)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        copy.Transform.LocalScale = original.Transform.LocalScale;
        // Templates are stored inactive-free; the copy's own flags decide.
        var created = new List<Component>();
        CollectComponents(copy, created);
        foreach (var c in created) OnComponentAdded(c.GameObject, c);
        return copy;
    }

    private GameObject CloneHierarchy(GameObject original, CloneMap map, Scene scene)
    {
        var copy = new GameObject(original.Name, detached: true)
        {
            Tag = original.Tag,
            Layer = original.Layer,
            Runtime = this,
            Scene = scene,
        };
        copy.SetActiveSelfRaw(original.ActiveSelf);
        scene.Register(copy);
        map.Map[original] = copy;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Attach(copy);
            if (nc is Behaviour nb)
            {
                nb.Hooks = Behaviour.DetectHooks(nb.GetType());
                nb.SetEnabledRaw(((Behaviour)c).Enabled);
            }
            map.Map[c] = nc;
            copy.AddRaw(nc);
        }
        foreach (var child in original.Transform.Children)
        {
            var cc = CloneHierarchy(child.GameObject, map, scene);
            cc.Transform.SetParentRaw(copy.Transform);
        }
        return copy;
    }

    private static void CopyComponents(GameObject original, CloneMap map)
    {
        foreach (var c in original.Components)
            if (!c.IsDestroyed && map.Map.TryGetValue(c, out var nc)) ((Component)nc).CopyFrom(c, map);
        foreach (var child in original.Transform.Children) CopyComponents(child.GameObject, map);
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.Components);
        foreach (var child in go.Transform.Children) CollectComponents(child.GameObject, into);
    }

    // ---- component lifecycle bookkeeping ----

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (go.Scene == null) return; // template storage
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            if (_buildDepth > 0) _deferredSync.Add(b);
            else Sync(b);
        }
        else if (go.ActiveInHierarchy)
        {
            if (_buildDepth > 0) _deferredEngineCreate.Add(c);
            else CreateEngineComponent(c);
        }
    }

    private readonly HashSet<Component> _engineCreated = new(ReferenceEqualityComparer.Instance);

    private void CreateEngineComponent(Component c)
    {
        if (c.IsDestroyed || !_engineCreated.Add(c)) return;
        Guard(c, c.InternalCreate);
        if (c.GameObject.ActiveInHierarchy) Guard(c, c.InternalEnable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.GameObject.Scene == null || _buildDepth > 0) return;
        Sync(b);
    }

    internal void OnActiveChanged(GameObject go, bool wasActive) => OnHierarchyActiveMaybeChanged(go, wasActive);

    internal void OnHierarchyActiveMaybeChanged(GameObject go, bool wasActive)
    {
        if (_buildDepth > 0) return;
        bool now = go.ActiveInHierarchy;
        if (now == wasActive) return;
        SyncSubtree(go, now);
    }

    private void SyncSubtree(GameObject go, bool active)
    {
        if (!active) Routines.StopAllOn(go);
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b) Sync(b);
            else if (active)
            {
                if (_engineCreated.Contains(c)) Guard(c, c.InternalEnable);
                else CreateEngineComponent(c);
            }
            else if (_engineCreated.Contains(c)) Guard(c, c.InternalDisable);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) SyncSubtree(child.GameObject, active);
    }

    private void Sync(Behaviour b)
    {
        if (b.IsDestroyed) return;
        bool active = b.GameObject.ActiveInHierarchy;
        if (active && !b.Created)
        {
            Guard(b, b.CallCreate);
            if (b.IsDestroyed) return;
        }
        bool shouldBeEnabled = active && b.Enabled;
        if (shouldBeEnabled && !b.EnabledCalled)
        {
            Guard(b, b.CallEnabled);
            if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
        else if (!shouldBeEnabled && b.EnabledCalled)
        {
            Guard(b, b.CallDisabled);
        }
        if (!active) Routines.StopAll(b);
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds without drawing.</summary>
    public void Step(float realDelta)
    {
        BeginFrame(realDelta);
        EndFrame();
    }

    /// <summary>Advances the clocks, runs the physics steps, updates, routines and late updates.</summary>
    public void BeginFrame(float realDelta)
    {
        MakeCurrent();
        FrameStarting?.Invoke(this);
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        var clock = Clock;
        clock.RealDelta = realDelta;
        clock.RealNow += realDelta;
        float scaled = MathF.Min(realDelta, clock.MaxFrameTime) * clock.Scale;
        clock.FrameDelta = scaled;
        clock.Now += scaled;
        clock.SinceSceneLoad += scaled;
        clock.Accumulator += scaled;

        var profile = Profile;
        if (profile != null) profile.Frames++;
        long mark = profile != null ? Stopwatch.GetTimestamp() : 0;
        RunPendingStarts();
        CompactBehaviours();
        if (profile != null) mark = Lap(profile, profile.Row(FrameProfile.StartsRow), mark);

        float step = clock.PhysicsStep;
        while (clock.Accumulator >= step - 1e-6f)
        {
            clock.Accumulator -= step;
            clock.InPhysicsStep = true;
            try
            {
                RunPendingStarts();
                RunHook(LifecycleMask.PhysicsUpdate);
                try { ActiveScene.StepSystems(step); }
                catch (Exception e) { ReportException(e, null); }
                clock.PhysicsNow += step;
            }
            finally { clock.InPhysicsStep = false; }
        }
        if (clock.Accumulator < 0f) clock.Accumulator = 0f;

        RunPendingStarts();
        RunHook(LifecycleMask.Update);
        try { ActiveScene.FrameSystems(scaled); }
        catch (Exception e) { ReportException(e, null); }

        if (profile != null) mark = Stopwatch.GetTimestamp();
        Routines.RunFramePhase();
        if (profile != null) Lap(profile, profile.Row(FrameProfile.RoutinesRow), mark);

        RunHook(LifecycleMask.LateUpdate);
    }

    private static long Lap(FrameProfile profile, int row, long since)
    {
        long now = Stopwatch.GetTimestamp();
        profile.Add(row, now - since);
        return now;
    }

    // Behaviours added during a pass are visited in the same pass only if they have started, which
    // keeps the order stable: a behaviour made this frame gets its first update after its start.
    private void RunHook(LifecycleMask hook)
    {
        if (Profile != null) { RunHookProfiled(hook, Profile); return; }
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if ((b.Hooks & hook) == 0 || !b.Started || !b.IsActiveAndEnabled) continue;
            CallHook(b, hook);
        }
    }

    private void RunHookProfiled(LifecycleMask hook, FrameProfile profile)
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if ((b.Hooks & hook) == 0 || !b.Started || !b.IsActiveAndEnabled) continue;
            if (b.ProfiledBy != profile)
            {
                b.ProfiledBy = profile;
                b.ProfileRow = profile.Row(b.GetType());
            }
            long start = Stopwatch.GetTimestamp();
            CallHook(b, hook);
            profile.Add(b.ProfileRow, Stopwatch.GetTimestamp() - start);
        }
    }

    private void CallHook(Behaviour b, LifecycleMask hook)
    {
        try
        {
            switch (hook)
            {
                case LifecycleMask.Update: b.CallUpdate(); break;
                case LifecycleMask.PhysicsUpdate: b.CallPhysicsUpdate(); break;
                case LifecycleMask.LateUpdate: b.CallLateUpdate(); break;
            }
        }
        catch (Exception e) { ReportException(e, b); }
    }

    /// <summary>End-of-frame waits, then deferred destruction, then a pending scene load.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        long start = Profile != null ? Stopwatch.GetTimestamp() : 0;
        Routines.RunEndOfFramePhase();
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        ApplyPendingSceneLoad();
        Clock.Frame++;
        if (Profile != null) Profile.Add(Profile.Row(FrameProfile.EndOfFrameRow), Stopwatch.GetTimestamp() - start);
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startSnapshot.Clear();
            _startSnapshot.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startSnapshot)
            {
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // started when next enabled
                Guard(b, b.CallStart);
            }
        }
        // The batch is not kept: a behaviour destroyed later would stay reachable from here until the next one.
        _startSnapshot.Clear();
    }

    private void CompactBehaviours()
    {
        if (!_behavioursDirty) return;
        _behaviours.RemoveAll(b => b.IsDestroyed);
        _behavioursDirty = false;
    }

    // ---- destruction ----

    internal void Destroy(EngineObject target, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((target, Clock.Now + delay));
        else if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame (scene unloads and tests).</summary>
    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void ProcessDelayedDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, when) = _delayedDestroys[i];
            if (target.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (Clock.Now >= when)
            {
                _delayedDestroys.RemoveAt(i);
                if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyImmediate(t);
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        Routines.StopAllOn(go);
        foreach (var c in go.Components.ToArray()) TearDown(c);
        go.DestroyedFlag = true;
        go.Transform.DetachForDestroy();
        go.Scene?.Unregister(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c);
        c.GameObject.RemoveComponent(c);
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.EnabledCalled) Guard(b, b.CallDisabled);
            if (b.Created) Guard(b, b.CallDestroyed);
            _behavioursDirty = true;
        }
        else if (_engineCreated.Remove(c))
        {
            Guard(c, c.InternalDisable);
            Guard(c, c.InternalDestroy);
        }
        c.DestroyedFlag = true;
    }

    private void ApplyPendingSceneLoad()
    {
        if (_pendingScene == null) return;
        var name = _pendingScene;
        _pendingScene = null;

        var old = ActiveScene;
        foreach (var go in old.Objects.ToArray())
            if (go.Transform.Parent == null) DestroyObject(go);
        old.UnloadSystems();
        old.IsUnloaded = true;
        _destroyQueue.RemoveAll(t => t.IsDestroyed);
        _delayedDestroys.RemoveAll(d => d.target.IsDestroyed);
        CompactBehaviours();

        var scene = new Scene(this, name);
        ActiveScene = scene;
        Clock.SinceSceneLoad = 0;
        Clock.Accumulator = 0;
        SceneBuilding?.Invoke(name);
        BeginBuild();
        try { _sceneBuilders[name](scene); }
        catch (Exception e) { ReportException(e, null); }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>While building, creation calls wait until the whole batch of objects exists.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var engine = _deferredEngineCreate.ToArray();
        _deferredEngineCreate.Clear();
        foreach (var c in engine)
            if (c.GameObject.ActiveInHierarchy) CreateEngineComponent(c);
        var list = _deferredSync.ToArray();
        _deferredSync.Clear();
        foreach (var b in list) Sync(b);
        // engine components added under objects that were inactive while building get made on activation
    }

    // ---- finding ----

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in ActiveScene.Objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        foreach (var go in PersistentScene.Objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in ActiveScene.Objects)
            if (go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        foreach (var go in PersistentScene.Objects)
            if (go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in ActiveScene.Objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        foreach (var go in PersistentScene.Objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Every live component of type T in the playing scene and the kept objects.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var go in ActiveScene.Objects)
            if (includeInactive || go.ActiveInHierarchy) go.GetComponents(results);
        foreach (var go in PersistentScene.Objects)
            if (includeInactive || go.ActiveInHierarchy) go.GetComponents(results);
    }

    // ---- errors ----

    internal void ReportException(Exception e, Component? source)
    {
        _exceptions.Add(e);
        if (_exceptions.Count > 1000) _exceptions.RemoveAt(0);
        ExceptionCaught?.Invoke(e, source);
    }

    private void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportException(e, c); }
    }

}
