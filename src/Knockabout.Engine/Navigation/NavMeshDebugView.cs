using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// While <see cref="DebugDraw.Enabled"/> is on, draws the scene's navigation mesh (polygon outlines,
/// shared edges dimmer) and every agent's remaining path as debug lines, each frame.
/// </summary>
public sealed class NavMeshDebugView : Behaviour
{
    /// <summary>Lines are lifted this far above the ground so they are not hidden in it. Default 0.05.</summary>
    public float Lift = 0.05f;

    public Color OutlineColor = new(0.2f, 0.9f, 1f);
    public Color InnerEdgeColor = new(0.15f, 0.45f, 0.6f);
    public Color PathColor = new(1f, 0.85f, 0.1f);

    private readonly List<DebugDraw.Line> _lines = new();
    private NavMesh? _edgesFor;
    private readonly List<DebugDraw.Line> _meshEdges = new();

    protected override void LateUpdate()
    {
        if (!DebugDraw.Enabled) return;
        _lines.Clear();
        CollectLines(_lines);
        foreach (var l in _lines) DebugDraw.DrawLine(l.From, l.To, l.Color);
    }

    /// <summary>Appends this frame's lines: the mesh's edges, then each agent's path from where it stands.</summary>
    public void CollectLines(List<DebugDraw.Line> into)
    {
        var system = GameObject.Scene?.FindSystem<NavMeshSystem>();
        var mesh = system?.Mesh;
        if (system == null || mesh == null) return;
        if (_edgesFor != mesh) BuildEdges(mesh);
        into.AddRange(_meshEdges);
        var up = new Vector3(0f, Lift * 2f, 0f);
        foreach (var agent in system.Agents)
        {
            if (!agent || !agent.HasPath) continue;
            var corners = agent.Path.Corners;
            var from = agent.Transform.Position;
            for (int i = Math.Max(1, agent.NextCorner); i < corners.Count; i++)
            {
                into.Add(new DebugDraw.Line(from + up, corners[i] + up, PathColor));
                from = corners[i];
            }
        }
    }

    private void BuildEdges(NavMesh mesh)
    {
        _edgesFor = mesh;
        _meshEdges.Clear();
        var up = new Vector3(0f, Lift, 0f);
        for (int i = 0; i < mesh.Polys.Length; i++)
        {
            ref var p = ref mesh.Polys[i];
            for (int k = 0; k < p.VertCount; k++)
            {
                var a = mesh.Verts[mesh.PolyVerts[p.FirstVert + k]];
                var b = mesh.Verts[mesh.PolyVerts[p.FirstVert + (k + 1) % p.VertCount]];
                bool shared = mesh.HasLinkAlong(i, a, b);
                _meshEdges.Add(new DebugDraw.Line(a + up, b + up, shared ? InnerEdgeColor : OutlineColor));
            }
        }
    }
}
