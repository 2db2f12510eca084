using System.Collections;
using System.Reflection;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Core;

/// <summary>
/// Something attached to a scene object. Public instance fields are designer values: they are copied
/// when a template or object is instantiated, with references into the copied hierarchy remapped.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal bool IsAttached => _gameObject is not null;

    /// <summary>Called once when attached and the object first becomes active (engine components set up here).</summary>
    internal virtual void InternalCreate() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    /// <summary>
    /// Copies designer values from <paramref name="source"/> into this fresh instance. The default copies
    /// public instance fields declared below <see cref="Behaviour"/> and <see cref="Component"/>, remapping
    /// references through <paramref name="map"/>. Engine components with property-held settings extend it.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => FieldCopier.CopyPublicFields(source, this, map);

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}

/// <summary>
/// A component with the lifecycle the loop calls. Within one frame the order is: physics steps (each
/// runs <see cref="PhysicsUpdate"/> on every behaviour, then the physics step, then contact, trigger and
/// joint reports), <see cref="Update"/>, timed routines and delayed calls, <see cref="LateUpdate"/>, drawing,
/// end-of-frame waits, then deferred destruction and scene loads. <see cref="OnCreate"/> runs when the object
/// first becomes active (for a scene being built, after the whole scene exists); <see cref="Start"/> runs
/// before the behaviour's first physics step or update.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal LifecycleMask Hooks;
    // The profile row of this behaviour's type, looked up once per profile.
    internal FrameProfile? ProfiledBy;
    internal int ProfileRow;

    /// <summary>Disabled behaviours get no updates; enabling and disabling call <see cref="OnEnabled"/> and <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Set in an initialiser, before the behaviour is attached: the flag alone is what counts.
            if (IsAttached) GameObject.Runtime?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !DestroyedFlag && GameObject.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void PhysicsUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroyed() { }

    /// <summary>First touch between a collider of this object (or its body) and another.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>Every step the touch goes on; <see cref="Contact.Impulse"/> holds the step's total impulse.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    /// <summary>A joint on this object broke under <paramref name="force"/> and has been removed.</summary>
    protected internal virtual void OnJointBroke(float force) { }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    internal void CallCreate() { Created = true; OnCreate(); }
    internal void CallEnabled() { EnabledCalled = true; OnEnabled(); }
    internal void CallDisabled() { EnabledCalled = false; OnDisabled(); }
    internal void CallStart() { Started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallPhysicsUpdate() => PhysicsUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallDestroyed() => OnDestroyed();

    // ---- timed routines and delayed calls ----

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => GameObject.Runtime!.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) GameObject.Runtime?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => GameObject.Runtime?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, unless the object is deactivated or destroyed first.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(DelayedCall(action, delay));

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    internal static LifecycleMask DetectHooks(Type t) => HookCache.Get(t);

    private static class HookCache
    {
        private static readonly Dictionary<Type, LifecycleMask> s_cache = new();

        public static LifecycleMask Get(Type t)
        {
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var m)) return m;
                m = LifecycleMask.None;
                if (Overrides(t, nameof(Update))) m |= LifecycleMask.Update;
                if (Overrides(t, nameof(PhysicsUpdate))) m |= LifecycleMask.PhysicsUpdate;
                if (Overrides(t, nameof(LateUpdate))) m |= LifecycleMask.LateUpdate;
                s_cache[t] = m;
                return m;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
        }
    }
}

[Flags]
internal enum LifecycleMask
{
    None = 0,
    Update = 1,
    PhysicsUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Maps originals to their copies while a hierarchy is being instantiated.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy, else the original.</summary>
    public T? Remap<T>(T? original) where T : class
    {
        if (original is EngineObject eo && Map.TryGetValue(eo, out var copy)) return copy as T;
        if (original is Transform t && Map.TryGetValue(t.GameObject, out var go)) return ((GameObject)go).Transform as T;
        return original;
    }
}

internal static class FieldCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static void CopyPublicFields(object source, object target, CloneMap map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Behaviour) && ty != typeof(Component); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((f.IsPublic || f.GetCustomAttribute<DesignerAttribute>() != null) && !f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null)
                        list.Add(f);
            fs = list.ToArray();
            s_fields[t] = fs;
            return fs;
        }
    }

    internal static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.Remap(eo);
            case Transform tr: return map.Remap(tr);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (!et.IsValueType && et != typeof(string))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Marks a non-public field as a designer value copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Marks a public field as run-time state that instantiation leaves at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
