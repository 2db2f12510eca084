namespace Knockabout.Engine.Core;

/// <summary>
/// A stored object hierarchy with components and designer values, kept outside every scene.
/// <see cref="GameObject.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// copies it into the playing scene; references between its own objects and components point into the copy.
/// </summary>
public sealed class Template
{
    internal Template(string name, GameObject root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The stored root; read its components for catalog data, never change it while playing.</summary>
    public GameObject Root { get; }

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    public override string ToString() => $"template '{Name}'";
}
