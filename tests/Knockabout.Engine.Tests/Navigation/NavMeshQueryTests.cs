using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

public sealed class NavMeshQueryTests
{
    private const float Radius = 0.5f;

    [Fact]
    public void Path_around_wall_is_complete_keeps_clear_of_it_and_is_nearly_shortest()
    {
        var mesh = Arena.WallAcross().Build();
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);

        var path = mesh.CalculatePath(from, to);

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        var wallMin = new Vector2(-6, -0.25f);
        var wallMax = new Vector2(6, 0.25f);
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = Flat(path.Corners[i - 1]);
            var b = Flat(path.Corners[i]);
            float clearance = SegmentToBoxDistance(a, b, wallMin, wallMax);
            Assert.True(clearance >= Radius - 0.05f, $"segment {a} → {b} passes {clearance:F3} from the wall");
        }

        // The shortest way for a body of radius r: a tangent from the start to the circle of radius r
        // round the wall's end corner, the arc round it, along the end face, and the same on the far side.
        var corner = new Vector2(6, -0.25f);
        var start = Flat(from);
        float d = Vector2.Distance(start, corner);
        float tangent = MathF.Sqrt(d * d - Radius * Radius);
        float touchAngle = MathF.Atan2(start.Y - corner.Y, start.X - corner.X) + MathF.Acos(Radius / d);
        float shortest = 2f * (tangent + Radius * MathF.Abs(touchAngle)) + 0.5f;
        Assert.InRange(path.Length, shortest * 0.95f, shortest * 1.05f);
    }

    [Fact]
    public void Path_over_open_ground_is_one_straight_run()
    {
        var mesh = Arena.Floor().Build();
        var path = mesh.CalculatePath(new Vector3(-8, 0, -7), new Vector3(7, 0, 8));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(Vector3.Distance(new Vector3(-8, 0, -7), new Vector3(7, 0, 8)), path.Length, 3);
    }

    [Fact]
    public void Unreachable_destination_gives_partial_path_to_nearest_reachable_point()
    {
        // The platform has no ramp: its top is an island. The floor point nearest to (7, 3, 0) lies on the
        // far (east) side, 0.5 out from the platform's edge at x = 9, so the path has to go round.
        var mesh = Arena.PlatformWithRamp(rampDegrees: null).Build();
        Assert.Equal(2, mesh.RegionCount);

        var path = mesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(7, 3, 0));

        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.True(Vector3.Distance(end, new Vector3(9.5f, 0, 0)) < 0.1f, $"partial path ends at {end}");
        Assert.All(path.Corners, c => Assert.Equal(0f, c.Y, 3));
    }

    [Theory]
    [InlineData(50f, 0f, 0f)]    // beyond the arena
    [InlineData(0f, 3f, 0f)]     // on top of the wall, too narrow to stand on
    [InlineData(0f, -6f, -5f)]   // under the floor
    public void Start_off_the_mesh_gives_invalid_empty_path(float x, float y, float z)
    {
        var mesh = Arena.WallAcross().Build();
        var path = new NavMeshPath();
        path.CornerList.Add(Vector3.One); // left over from an earlier query

        var status = mesh.CalculatePath(new Vector3(x, y, z), new Vector3(0, 0, 5), path);

        Assert.Equal(NavMeshPathStatus.Invalid, status);
        Assert.Empty(path.Corners);
    }

    [Theory]
    // point, max distance, found, expected nearest point
    [InlineData(2f, 1f, 3f, 1.5f, true, 2f, 0f, 3f)]       // above the floor
    [InlineData(2f, 1f, 3f, 0.9f, false, 0f, 0f, 0f)]      // the floor is 1 below: too far
    [InlineData(2f, 0f, 0.3f, 1f, true, 2f, 0f, 0.75f)]     // against the wall: pushed out by the radius
    [InlineData(12f, 0f, 3f, 3f, true, 9.5f, 0f, 3f)]       // off the arena's edge, back onto it
    [InlineData(12f, 0f, 3f, 2f, false, 0f, 0f, 0f)]
    public void Sampling_finds_nearest_point_within_distance_only(float px, float py, float pz, float maxDistance, bool found, float ex, float ey, float ez)
    {
        var mesh = Arena.WallAcross().Build();
        bool hit = mesh.SamplePosition(new Vector3(px, py, pz), maxDistance, out var result);
        Assert.Equal(found, hit);
        if (!found) return;
        Assert.True(Vector3.Distance(result.Position, new Vector3(ex, ey, ez)) < 0.05f, $"sampled {result.Position}");
        Assert.Equal(Vector3.Distance(result.Position, new Vector3(px, py, pz)), result.Distance, 4);
        Assert.True(mesh.IsOnMesh(result.Position, 0.01f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void Triangulation_names_real_vertices_and_lies_on_walkable_ground(float yaw)
    {
        var arena = Arena.PlatformWithRamp(yawDegrees: yaw).Box(new Vector3(-6, 1.5f, 6), new Vector3(1, 3, 1));
        var mesh = arena.Build();
        var tri = mesh.Triangulation;
        float cellRise = mesh.Settings.CellSize * MathF.Tan(mesh.Settings.MaxSlope * MathF.PI / 180f);

        Assert.NotEmpty(tri.Indices);
        Assert.Equal(0, tri.Indices.Count % 3);
        Assert.Equal(tri.Indices.Count / 3, tri.Regions.Count);
        Assert.All(tri.Indices, i => Assert.InRange(i, 0, tri.Vertices.Count - 1));
        for (int t = 0; t < tri.Indices.Count; t += 3)
        {
            var a = tri.Vertices[tri.Indices[t]];
            var b = tri.Vertices[tri.Indices[t + 1]];
            var c = tri.Vertices[tri.Indices[t + 2]];
            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-6f, $"triangle {t / 3} is degenerate");
            // Points just inside each corner and the centre sit on the topmost surface there, within the
            // rise of the steepest walkable slope over one cell: cells are whole, so where a ramp meets
            // the floor or a platform the cell's ground takes one surface's height for the whole cell.
            foreach (var p in new[] { centre, Vector3.Lerp(a, centre, 0.05f), Vector3.Lerp(b, centre, 0.05f), Vector3.Lerp(c, centre, 0.05f) })
            {
                float? top = arena.TopAt(p.X, p.Z);
                Assert.True(top != null && MathF.Abs(top.Value - p.Y) < cellRise, $"triangle {t / 3} point {p} is not on the ground (top {top})");
            }
            var off = Vector2.Abs(Flat(centre) - new Vector2(-6, 6));
            Assert.False(off.X < 0.5f + Radius - 0.01f && off.Y < 0.5f + Radius - 0.01f, $"triangle {t / 3} centre {centre} lies on the pillar's clearance");
        }
    }

    [Theory]
    [InlineData(25f, 0f, NavMeshPathStatus.Complete)]
    [InlineData(30f, 45f, NavMeshPathStatus.Complete)] // turned off the grid's axes
    [InlineData(30f, 200f, NavMeshPathStatus.Complete)]
    [InlineData(40f, 0f, NavMeshPathStatus.Partial)] // steeper than the walkable 35°
    public void Ramp_joins_floor_to_platform_when_walkable(float degrees, float yaw, NavMeshPathStatus expected)
    {
        var mesh = Arena.PlatformWithRamp(degrees, yaw).Build();
        var goal = Arena.OnPlatform(6, 0, yaw);
        var path = mesh.CalculatePath(new Vector3(-12, 0, -12), goal);
        Assert.Equal(expected, path.Status);
        if (expected != NavMeshPathStatus.Complete) return;
        Assert.Equal(1, mesh.RegionCount);
        Assert.True(Vector3.Distance(goal, path.Corners[^1]) < 1e-3f, $"path ends at {path.Corners[^1]}");
        // Each corner on the mesh, and no stretch climbing more than the ramp's slope allows plus one
        // step (the ramp's low sides may be stepped onto).
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            Assert.True(mesh.IsOnMesh(b, 0.05f), $"corner {b} is off the mesh");
            float run = Vector2.Distance(Flat(a), Flat(b));
            Assert.True(b.Y - a.Y <= run * MathF.Tan(degrees * MathF.PI / 180f) + mesh.Settings.StepHeight, $"climb {a} → {b} is steeper than the ramp");
        }
    }

    [Theory]
    // A 6 × 6 block spanning x 1..7: its top is a step or a ledge. The destination is its middle, or
    // a point just short of its eroded edge, where the floor below also lies within reach of the point.
    [InlineData(0.4f, 4f, NavMeshPathStatus.Complete)]
    [InlineData(0.4f, 1.4f, NavMeshPathStatus.Complete)]
    [InlineData(1.0f, 4f, NavMeshPathStatus.Partial)]
    [InlineData(1.0f, 1.4f, NavMeshPathStatus.Partial)]
    public void Low_step_is_walked_onto_and_high_ledge_is_not(float height, float x, NavMeshPathStatus expected)
    {
        var mesh = Arena.Floor().Box(new Vector3(4, height / 2, 0), new Vector3(6, height, 6)).Build();
        var path = mesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(x, height, 0));
        Assert.Equal(expected, path.Status);
    }

    [Theory]
    // A wall 0.15 thick standing between two rows of cell centres, 8 long across the way: a tall one
    // must be walked round, a kerb within a step is walked straight over.
    [InlineData(3f, false)]
    [InlineData(0.3f, true)]
    public void Thin_wall_between_cell_centres_still_blocks_unless_steppable(float height, bool straight)
    {
        var mesh = Arena.Floor().Box(new Vector3(0.225f, height / 2, 0), new Vector3(0.15f, height, 8)).Build();
        var path = mesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        if (straight)
        {
            Assert.Equal(6f, path.Length, 2);
            return;
        }
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) >= 4f);
        Assert.True(path.Length > 10f, $"path of {path.Length} cannot have gone round the wall");
    }

    [Theory]
    // A 6 × 6 slab 0.3 thick hangs over the floor; the floor under it is ground only with headroom.
    [InlineData(4.0f, true)]
    [InlineData(2.0f, false)]
    public void Ground_under_an_overhang_needs_headroom(float slabBottom, bool floorUnderIsGround)
    {
        var arena = Arena.Floor().Box(new Vector3(0, slabBottom + 0.15f, 0), new Vector3(6, 0.3f, 6));
        var mesh = arena.Build();
        Assert.Equal(floorUnderIsGround, mesh.IsOnMesh(new Vector3(0, 0, 0), 0.1f));
        Assert.True(mesh.IsOnMesh(new Vector3(0, slabBottom + 0.3f, 0), 0.1f), "the slab's top is ground too");
    }

    [Theory]
    // A box 2 high on the floor: its eroded top is 1 smaller each way. Patches under 1 m² are dropped,
    // so bots never pick a destination on a crate they cannot reach.
    [InlineData(1.5f, 1)]
    [InlineData(3.0f, 2)]
    public void Tiny_patches_of_ground_are_dropped(float side, int regions)
    {
        var mesh = Arena.Floor().Box(new Vector3(0, 1, 0), new Vector3(side, 2, side)).Build();
        Assert.Equal(regions, mesh.RegionCount);
        Assert.Equal(regions == 2, mesh.IsOnMesh(new Vector3(0, 2, 0), 0.1f));
    }

    [Fact]
    public void Empty_mesh_answers_every_query_without_ground()
    {
        var mesh = NavMesh.Build(new NavMeshBuildInput());
        Assert.Equal(0, mesh.PolygonCount);
        Assert.Empty(mesh.Triangulation.Indices);
        Assert.Equal(NavMeshPathStatus.Invalid, mesh.CalculatePath(Vector3.Zero, Vector3.One).Status);
        Assert.False(mesh.SamplePosition(Vector3.Zero, 100f, out _));
        Assert.False(mesh.IsOnMesh(Vector3.Zero));
    }

    [Theory]
    // Hair-breadths outside the mesh's outermost edges (the floor's ground ends at ±9.5), where the
    // lookup grid of the mesh begins and ends.
    [InlineData(-9.5005f, 0f)]
    [InlineData(0f, -9.5005f)]
    [InlineData(9.5005f, 3f)]
    [InlineData(-3f, 9.5005f)]
    public void A_point_the_mesh_samples_is_on_the_mesh_even_at_its_outermost_edge(float x, float z)
    {
        var mesh = Arena.Floor().Build();
        var point = new Vector3(x, 0f, z);
        Assert.True(mesh.SamplePosition(point, 1f, out var hit));
        // An agent put on the sampled point must count as on the mesh, or it is sampled again forever
        // and never steered.
        Assert.True(mesh.IsOnMesh(hit.Position), $"sampled {hit.Position} is not on the mesh");
        Assert.True(mesh.IsOnMesh(point));
    }

    [Theory]
    // point, expected on mesh: a 1 × 1 pillar 3 high stands at (2, 2)
    [InlineData(2f, 0f, 2f, false)]     // inside it
    [InlineData(2f, 3f, 2f, false)]     // on its top: too small to stand on
    [InlineData(2.8f, 0f, 2f, false)]   // 0.3 from its face, closer than the radius
    [InlineData(3.5f, 0f, 2f, true)]    // 1 from its face
    [InlineData(2f, 0f, 3.6f, true)]
    public void Pillar_is_cut_out_with_the_agent_radius(float x, float y, float z, bool onMesh)
    {
        var mesh = Arena.Floor().Box(new Vector3(2, 1.5f, 2), new Vector3(1, 3, 1)).Build();
        Assert.Equal(onMesh, mesh.IsOnMesh(new Vector3(x, y, z)));
    }

    [Fact]
    public void Obstacle_box_is_never_walked_on_but_cuts_the_ground()
    {
        var input = Arena.Floor().Input;
        input.AddBox(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), obstacle: true);
        var mesh = NavMesh.Build(input);
        Assert.False(mesh.IsOnMesh(new Vector3(0, 1, 0), 0.5f));
        Assert.False(mesh.IsOnMesh(new Vector3(0, 0, 0), 0.5f));
        Assert.True(mesh.IsOnMesh(new Vector3(3, 0, 0), 0.5f));
        Assert.Equal(NavMeshPathStatus.Complete, mesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0)).Status);
    }

    [Fact]
    public void Surface_triangles_build_ground_like_boxes()
    {
        // A 10 × 10 floor of two triangles, wound either way, with a box wall on it.
        var input = new NavMeshBuildInput();
        input.AddTriangle(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5));
        input.AddTriangle(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5));
        input.AddBox(new Vector3(0, 1, -1), new Vector3(0.5f, 2, 8));
        var mesh = NavMesh.Build(input);

        var path = mesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(path.Corners.Count > 2, "the path should turn round the wall's end");
        Assert.All(path.Corners, c => Assert.True(c.Z > 2.9f || MathF.Abs(c.X) > 2.9f, $"corner {c} cuts through the wall"));
    }

    [Fact]
    public void Paths_between_random_points_stay_on_the_mesh_all_along()
    {
        // A cluttered stage: turned walls, pillars, a ramped platform turned off the axes, a low step.
        var arena = Arena.PlatformWithRamp(28f, yawDegrees: 30f)
            .Box(new Vector3(-6, 1.5f, -4), new Vector3(8, 3, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f))
            .Box(new Vector3(-3, 1.5f, 7), new Vector3(0.5f, 3, 9))
            .Box(new Vector3(-10, 2, 0), new Vector3(1, 4, 1))
            .Box(new Vector3(2, 2, -9), new Vector3(1.5f, 4, 1.5f))
            .Box(new Vector3(8, 0.2f, -9), new Vector3(4, 0.4f, 4));
        var mesh = arena.Build();
        var tri = mesh.Triangulation;
        var rng = new Random(5);
        Vector3 RandomPoint()
        {
            int t = rng.Next(tri.Indices.Count / 3) * 3;
            float r1 = rng.NextSingle(), r2 = rng.NextSingle();
            if (r1 + r2 > 1) { r1 = 1 - r1; r2 = 1 - r2; }
            var a = tri.Vertices[tri.Indices[t]];
            return a + (tri.Vertices[tri.Indices[t + 1]] - a) * r1 + (tri.Vertices[tri.Indices[t + 2]] - a) * r2;
        }

        var path = new NavMeshPath();
        for (int q = 0; q < 200; q++)
        {
            var from = RandomPoint();
            var to = RandomPoint();
            var status = mesh.CalculatePath(from, to, path);
            bool sameRegion = mesh.RegionAt(from) == mesh.RegionAt(to);
            Assert.Equal(sameRegion ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial, status);
            Assert.True(path.Length >= Vector3.Distance(from, path.Corners[^1]) - 1e-3f);
            for (int i = 1; i < path.Corners.Count; i++)
            {
                var a = path.Corners[i - 1];
                var b = path.Corners[i];
                // Up or down a step the path rises straight; everywhere else it lies on the ground.
                if (Vector2.Distance(Flat(a), Flat(b)) < 1e-4f) continue;
                int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.1f));
                for (int k = 0; k <= steps; k++)
                {
                    var p = Vector3.Lerp(a, b, k / (float)steps);
                    Assert.True(mesh.IsOnMesh(p, 0.02f), $"query {q} from {from} to {to}: {p} on stretch {a} → {b} is off the mesh");
                }
            }
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float SegmentToBoxDistance(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // Fine sampling is plenty for a test: segments are a few metres long.
        float best = float.MaxValue;
        for (int i = 0; i <= 400; i++)
        {
            var p = Vector2.Lerp(a, b, i / 400f);
            var q = Vector2.Clamp(p, min, max);
            best = MathF.Min(best, Vector2.Distance(p, q));
        }
        return best;
    }
}
