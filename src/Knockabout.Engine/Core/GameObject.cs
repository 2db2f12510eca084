using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a placement and an ordered list of components.
/// Objects made while no scene is being played (templates) live outside any scene and receive no calls.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "Object")
    {
        _name = name;
        Transform = new Transform(this);
        Runtime = Runtime.CurrentOrNull;
        Scene = Runtime?.SceneForNewObjects;
        Scene?.Register(this);
    }

    /// <summary>Makes an object that belongs to no scene (template storage).</summary>
    internal GameObject(string name, bool detached)
    {
        _name = name;
        Transform = new Transform(this);
    }

    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>A tag the game compares ("Player", "Bullet", ...). Empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>A free-form layer number; the renderer and physics may filter on it.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The loop this object lives in; null for template storage.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The scene the object belongs to; null for templates. Objects kept across loads belong to the persistent scene.</summary>
    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return Scene != null && !DestroyedFlag;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates this object; deactivation disables its behaviours and stops their routines.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (Runtime != null && Scene != null) Runtime.OnActiveChanged(this, before);
    }

    /// <summary>Attaches a component built by the caller (designer values set in its initialiser).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GetType().IsAbstract) throw new ArgumentException($"cannot attach abstract {component.GetType().Name}");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b) b.Hooks = Behaviour.DetectHooks(b.GetType());
        Runtime?.OnComponentAdded(this, component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.DestroyedFlag) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.DestroyedFlag) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        Collect(this, includeInactive, results);
        return results;

        static void Collect(GameObject go, bool includeInactive, List<T> results)
        {
            if (!includeInactive && !go._activeSelf) return;
            go.GetComponents(results);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnHierarchyChanged(bool wasActive)
    {
        if (Runtime != null && Scene != null) Runtime.OnHierarchyActiveMaybeChanged(this, wasActive);
    }

    public override string ToString() => $"'{_name}'";

    // ---- finding objects in the playing scene (and the objects kept across loads) ----

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    /// <summary>Every active object with this tag.</summary>
    public static List<GameObject> FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Find(name);

    /// <summary>A unit cube with a box collider's size and a renderer, as a designer would drop into a scene.</summary>
    public static GameObject CreateCube(string name = "Cube", Vector3? position = null, Vector3? scale = null, Color? color = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position ?? Vector3.Zero;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Color = color ?? Color.White });
        Runtime.CurrentOrNull?.PrimitiveHook?.Invoke(go, PrimitiveShape.Cube);
        return go;
    }

    // ---- instantiation ----

    /// <summary>Copies <paramref name="original"/> (a template or a live object) into the playing scene.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Runtime.Current.Instantiate(original, position, rotation, parent, placementGiven: true);

    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => Runtime.Current.Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation, parent, placementGiven: false);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(template.Root, position, rotation, parent);

    /// <summary>Keeps this top-level object alive across scene loads.</summary>
    public static void KeepAcrossLoads(GameObject go) => Runtime.Current.KeepAcrossLoads(go);

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void AddRaw(Component c) => _components.Add(c);
}
