/*
 * Runs navigation agents frame by frame in a headless scene and checks their movement against the
 * mesh built from that scene. A Stage builds the geometry, makes the mesh and places one agent; a
 * test then sets a destination and either steps the host for a fixed time or calls RunToArrival,
 * which checks every frame that the agent stands on the mesh. Two further tests look at which
 * objects cut the mesh and which lines the debug view draws. Expected times follow from the
 * agent's speed of 10 and acceleration of 50, expected positions from the sizes of the boxes.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    private sealed class Stage
    {
        public readonly HeadlessHost Host = new(seed: 3);
        public NavMeshAgent Agent = null!;
        public NavMeshSystem System = null!;
        public NavMesh Mesh => System.Mesh!;

        /// <summary>
        /// The order matters: the geometry must exist before the mesh is built from it, and the
        /// agent is added once there is a mesh to stand on. LoadScene fills Agent and System, and
        /// one frame is stepped before a test gives orders.
        /// </summary>
        public Stage(Action build, Vector3 agentAt)
        {
            Host.Runtime.RegisterScene("Nav", scene =>
            {
                build();
                NavMeshSystem.Build(scene);
                System = scene.GetSystem<NavMeshSystem>();
                var go = new GameObject("_AGENT_bot");
                go.Transform.Position = agentAt;
                Agent = go.AddComponent(new NavMeshAgent { Speed = 10, Acceleration = 50 });
            });
            Host.LoadScene("Nav");
            Host.StepFrames(1);
        }

        /// <summary>Steps until the agent has arrived; returns the seconds taken, checking every frame that it stands on the mesh.</summary>
        public float RunToArrival(float maxSeconds, Action<Vector3>? eachFrame = null)
        {
            float t = 0f;
            // The loop also ends when the time runs out, without failing, so callers check the
            // final position themselves.
            while (Agent.HasPath && t < maxSeconds)
            {
                Host.StepFrames(1);
                t += Host.FrameTime;
                var p = Agent.Transform.Position;
                Assert.True(Mesh.IsOnMesh(p, 0.05f), $"agent left the mesh at {p} after {t:F2} s");
                eachFrame?.Invoke(p);
            }
            return t;
        }
    }

    private static void Floor(float size = 30f) => StaticCube(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>
    /// The static flag is what lets the scene build take an unmarked cube as geometry, so it must
    /// be set inside the build callback, before the mesh is made.
    /// </summary>
    private static GameObject StaticCube(Vector3 centre, Vector3 size)
    {
        var cube = GameObject.CreateCube("Block", centre, size);
        cube.GetComponent<MeshRenderer>()!.IsStatic = true;
        return cube;
    }

    [Theory]
    [InlineData("open")]
    [InlineData("wall")] // a wall across the way, walked round
    [InlineData("step")] // a block 0.55 high across the whole floor, stepped up onto and down from
    public void Agent_walks_the_path_at_its_speed_and_acceleration_and_stays_on_the_mesh(string layout)
    {
        bool wallInTheWay = layout == "wall";
        var stage = new Stage(() =>
        {
            Floor();
            // The wall runs from z = -6 to 6 on a floor reaching 15, so the agent can pass round
            // either end; the 30-deep step below spans the floor and leaves no way round.
            if (wallInTheWay) StaticCube(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3, 12));
            if (layout == "step") StaticCube(new Vector3(0, 0.275f, 0), new Vector3(4, 0.55f, 30));
        }, new Vector3(-10, 0, 0));
        var goal = new Vector3(10, 0, 0);

        Assert.True(stage.Agent.SetDestination(goal));
        // Read straight after SetDestination, before any frame, so this is the length of the whole
        // path.
        float length = stage.Agent.RemainingDistance;
        float seconds = stage.RunToArrival(10f, p =>
        {
            if (!wallInTheWay) return;
            var flat = new Vector2(p.X, p.Z);
            // Clamping the agent's ground position to the wall's footprint gives the closest point
            // of the wall: at (0, 6.5) that is (0, 6), a clearance of 0.5.
            float clearance = Vector2.Distance(flat, Vector2.Clamp(flat, new Vector2(-0.25f, -6), new Vector2(0.25f, 6)));
            Assert.True(clearance >= 0.45f, $"agent at {p} is {clearance:F3} from the wall");
        });

        Assert.True(Vector3.Distance(stage.Agent.Transform.Position, goal) < 1e-3f, $"agent stopped at {stage.Agent.Transform.Position}");
        // 0.2 s to reach 10 m/s over 1 m, the same to brake: the length at full speed plus 0.2 s.
        // Steps up and down count in the length but are hopped at once.
        float climbs = 0f;
        if (layout == "open") Assert.Equal(20f, length, 3);
        if (layout == "step") { climbs = 2 * 0.55f; Assert.Equal(20f + climbs, length, 3); }
        // In the open, 20 / 10 + 0.2 = 2.2 s; with the step, the length of 21.1 loses its 1.1 of
        // climbing and gives 2.2 s again.
        float expected = (length - climbs) / 10f + 0.2f;
        Assert.InRange(seconds, expected - 0.1f, expected + 0.1f);
        stage.Host.StepFrames(1);
        Assert.Equal(Vector3.Zero, stage.Agent.Velocity);
        // It has turned to face its last stretch.
        var corners = stage.Agent.Path.Corners;
        var last = Vector3.Normalize(new Vector3(corners[^1].X - corners[^2].X, 0, corners[^1].Z - corners[^2].Z));
        Assert.True(Vector3.Dot(stage.Agent.Transform.Forward, last) > 0.99f, $"agent faces {stage.Agent.Transform.Forward}, last stretch runs {last}");
        Assert.Equal(goal, stage.Agent.Destination);
    }

    [Fact]
    public void Agent_placed_off_the_mesh_waits_until_warped_back()
    {
        var stage = new Stage(() => Floor(), new Vector3(-10, 0, 0));
        var agent = stage.Agent;
        agent.SetDestination(new Vector3(10, 0, 0));
        stage.Host.StepFrames(20);

        var lifted = new Vector3(0, 4, 0);
        agent.Transform.Position = lifted;
        Assert.False(agent.IsOnNavMesh);
        stage.Host.StepFrames(30);
        Assert.Equal(lifted, agent.Transform.Position);

        // The floor ends at x = 15, 45 away and far beyond the limit of 2, so the warp fails and
        // must leave the agent where it hangs.
        Assert.False(agent.Warp(new Vector3(60, 0, 0), maxDistance: 2f));
        Assert.Equal(lifted, agent.Transform.Position);

        Assert.True(agent.Warp(lifted, maxDistance: 5f));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(Vector3.Distance(agent.Transform.Position, Vector3.Zero) < 1e-3f);
        // No new SetDestination here: the destination given before the lift has to survive both
        // the wait and the warp.
        stage.RunToArrival(5f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10, 0, 0)) < 1e-3f);

        // Put somewhere else on the mesh, it carries on from there without being told.
        agent.SetDestination(new Vector3(-10, 0, 5));
        stage.Host.StepFrames(5);
        agent.Transform.Position = new Vector3(5, 0, -8);
        stage.RunToArrival(5f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-10, 0, 5)) < 1e-3f);
    }

    [Fact]
    public void Agent_heading_for_an_island_stops_at_the_nearest_reachable_point()
    {
        var stage = new Stage(() =>
        {
            Floor();
            StaticCube(new Vector3(6, 1.5f, 0), new Vector3(6, 3, 6));
        }, new Vector3(-8, 0, 0));
        var island = new Vector3(7, 3, 0);

        stage.Agent.SetDestination(island);

        Assert.Equal(NavMeshPathStatus.Partial, stage.Agent.PathStatus);
        Assert.Equal(island, stage.Agent.Destination);
        stage.RunToArrival(10f);
        // The block covers x 3 to 9. From the goal at x = 7 its east side is nearer than its west
        // side, and half a unit of clearance puts the stop at 9.5, so the agent starting at -8 has
        // to walk round the block.
        Assert.True(Vector3.Distance(stage.Agent.Transform.Position, new Vector3(9.5f, 0, 0)) < 0.1f, $"agent stopped at {stage.Agent.Transform.Position}");
    }

    [Fact]
    public void Zero_speed_or_stopped_holds_the_agent_on_its_path()
    {
        var stage = new Stage(() => Floor(), new Vector3(-10, 0, 0));
        var agent = stage.Agent;
        agent.SetDestination(new Vector3(10, 0, 0));
        stage.Host.RunSeconds(0.5f);
        agent.Speed = 0f; // waiting for its fighter: brakes at its acceleration
        // Braking from 10 at 50 takes 0.2 s, so after half a second the agent is at rest and its
        // position can be compared exactly.
        stage.Host.RunSeconds(0.5f);
        var held = agent.Transform.Position;
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.Speed = 10f;
        agent.IsStopped = true;
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(held, agent.Transform.Position);

        agent.IsStopped = false;
        stage.RunToArrival(5f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10, 0, 0)) < 1e-3f);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Scene_build_takes_static_cubes_and_honours_markers()
    {
        GameObject? ignored = null, obstacle = null, loose = null;
        var stage = new Stage(() =>
        {
            Floor();
            ignored = StaticCube(new Vector3(-6, 1.5f, 0), new Vector3(2, 3, 2));
            ignored.AddComponent(new NavMeshIgnore());
            // A moving crate is left out unless marked; a marked one cuts the ground even without being static.
            loose = GameObject.CreateCube("Crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            obstacle = GameObject.CreateCube("Barrel", new Vector3(6, 1, 0), new Vector3(2, 2, 2));
            obstacle.AddComponent(new NavMeshObstacle());
            var marker = new GameObject("Invisible post");
            marker.Transform.Position = new Vector3(0, 1, 8);
            // Without a cube the transform alone gives the box: x -1 to 1, y 0 to 2, z 7 to 9.
            marker.Transform.LocalScale = new Vector3(2, 2, 2);
            marker.AddComponent(new NavMeshObstacle());
        }, new Vector3(-10, 0, 0));

        var mesh = stage.Mesh;
        Assert.True(mesh.IsOnMesh(new Vector3(-6, 0, 0)), "an ignored cube should not cut the floor");
        Assert.True(mesh.IsOnMesh(new Vector3(0, 0, 0)), "a non-static cube without a marker should not cut the floor");
        Assert.False(mesh.IsOnMesh(new Vector3(6, 0, 0)), "a marked obstacle should cut the floor");
        Assert.False(mesh.IsOnMesh(new Vector3(6, 2, 0)), "a marked obstacle's top is not ground");
        Assert.False(mesh.IsOnMesh(new Vector3(0, 0, 8)), "a marker without a cube cuts its own box");
        Assert.True(stage.System.LastBuildMilliseconds > 0);
    }

    [Fact]
    public void Debug_view_draws_mesh_edges_and_remaining_paths()
    {
        var stage = new Stage(() =>
        {
            Floor();
            StaticCube(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3, 12));
        }, new Vector3(-10, 0, 0));
        // This test adds no debug view itself, so setting up the scene must supply it, and Single
        // fails unless there is exactly one.
        var view = stage.Host.Runtime.ActiveScene.AllObjects
            .Select(o => o.GetComponent<NavMeshDebugView>()).Single(v => v != null)!;
        var lines = new List<DebugDraw.Line>();

        view.CollectLines(lines);
        // For example, 24 indices would mean 4 polygons and 16 lines; an edge shared by two
        // polygons counts twice.
        int edges = stage.Mesh.Triangulation.Indices.Count / 6 * 4; // two triangles and four edges per polygon
        Assert.Equal(edges, lines.Count);

        stage.Agent.SetDestination(new Vector3(10, 0, 0));
        lines.Clear();
        view.CollectLines(lines);
        var pathLines = lines.Skip(edges).ToList();
        Assert.Equal(stage.Agent.Path.Corners.Count - 1, pathLines.Count);
        // Path lines float at twice the view's Lift, so that is taken off before comparing with
        // the goal.
        Assert.True(Vector3.Distance(pathLines[^1].To - new Vector3(0, 2 * view.Lift, 0), new Vector3(10, 0, 0)) < 1e-4f);
    }
}
