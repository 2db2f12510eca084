using System.Diagnostics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// The scene's navigation mesh and the agents walking it. The stage builder calls
/// <see cref="Build(Scene, NavMeshBuildSettings?)"/> once its static geometry is in place; agents find
/// the mesh through <c>scene.GetSystem&lt;NavMeshSystem&gt;()</c>.
/// </summary>
public sealed class NavMeshSystem : ISceneSystem
{
    private readonly List<NavMeshAgent> _agents = new();

    public Scene? Scene { get; private set; }

    /// <summary>The built mesh; null until the stage builds one.</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>Wall time of the last build, in milliseconds.</summary>
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>Agents enabled in the scene, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>
    /// Builds the mesh of <paramref name="scene"/> from its static cubes and markers
    /// (see <see cref="NavMeshBuildInput.FromScene"/>), installs it, and adds a <see cref="NavMeshDebugView"/>
    /// object unless the scene has one.
    /// </summary>
    public static NavMesh Build(Scene scene, NavMeshBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var system = scene.GetSystem<NavMeshSystem>();
        var sw = Stopwatch.StartNew();
        var mesh = NavMesh.Build(NavMeshBuildInput.FromScene(scene), settings);
        system.LastBuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        system.SetMesh(mesh);
        bool hasView = false;
        foreach (var go in scene.AllObjects)
            if (go.GetComponent<NavMeshDebugView>() != null) { hasView = true; break; }
        if (!hasView && scene.Runtime.ActiveScene == scene)
            new GameObject("NavMesh Debug View").AddComponent(new NavMeshDebugView());
        return mesh;
    }

    /// <summary>Installs a mesh built elsewhere (tests, tools); agents use it from their next update.</summary>
    public void SetMesh(NavMesh? mesh) => Mesh = mesh;

    void ISceneSystem.Attach(Scene scene) => Scene = scene;

    void ISceneSystem.Unload()
    {
        _agents.Clear();
        Mesh = null;
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);
}
