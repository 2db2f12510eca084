using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Bench;

/// <summary>Navigation mesh build time for a full-size arena and the cost of path queries on it.</summary>
public sealed class NavBench : IBenchmark
{
    public string Name => "nav";
    public string Description => "navigation mesh build of a 60 × 60 arena (~70 boxes) and 1,000 path queries";

    /// <summary>
    /// A 60 × 60 stage of the largest kind: tiled floor with two pits, outer walls, four platforms 3 to 5
    /// high with ramps (one turned 45°), inner walls (some turned), pillars, low steps and crates.
    /// </summary>
    public static NavMeshBuildInput LargeArena(out int boxes)
    {
        var input = new NavMeshBuildInput();
        var rng = new Random(7);
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                if ((i, j) is (1, 4) or (4, 1)) continue; // pits
                input.AddBox(new Vector3(-25 + i * 10, -0.5f, -25 + j * 10), new Vector3(10, 1, 10));
            }
        input.AddBox(new Vector3(0, 1.5f, 30.5f), new Vector3(62, 3, 1));
        input.AddBox(new Vector3(0, 1.5f, -30.5f), new Vector3(62, 3, 1));
        input.AddBox(new Vector3(30.5f, 1.5f, 0), new Vector3(1, 3, 60));
        input.AddBox(new Vector3(-30.5f, 1.5f, 0), new Vector3(1, 3, 60));

        (Vector2 centre, float height, float yaw)[] platforms =
        [
            (new(-18, -18), 3f, 0f), (new(18, -18), 4f, 90f), (new(12, 18), 5f, 180f), (new(-18, 18), 3.5f, 45f),
        ];
        foreach (var (c, h, yaw) in platforms)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            input.AddBox(new Vector3(c.X, h / 2, c.Y), new Vector3(8, h, 8), turn);
            // A 28° ramp up to the platform's -X edge, in the platform's turned frame.
            float angle = 28f * MathF.PI / 180f;
            float run = h / MathF.Tan(angle), len = h / MathF.Sin(angle);
            var up = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
            var local = new Vector3(-4f - run / 2f, h / 2f, 0) - up * 0.15f;
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            input.AddBox(new Vector3(c.X, 0, c.Y) + Vector3.Transform(local, turn), new Vector3(len, 0.3f, 3.5f), turn * tilt);
        }
        for (int i = 0; i < 8; i++)
        {
            var yaw = (i % 3 == 0 ? 30f : 0f) * MathF.PI / 180f;
            var at = new Vector3(rng.Next(-20, 20), 1.5f, rng.Next(-8, 8));
            input.AddBox(at, new Vector3(rng.Next(4, 10), 3, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + (i % 2) * MathF.PI / 2));
        }
        for (int i = 0; i < 14; i++)
            input.AddBox(new Vector3(rng.Next(-26, 26) + 0.5f, 2, rng.Next(-26, 26) + 0.5f), new Vector3(1, 4, 1));
        for (int i = 0; i < 4; i++)
            input.AddBox(new Vector3(rng.Next(-10, 10), 0.2f, rng.Next(10, 24)), new Vector3(3, 0.4f, 3));
        for (int i = 0; i < 4; i++)
            input.AddBox(new Vector3(rng.Next(-24, 24), 0.6f, rng.Next(-24, 24)), new Vector3(1.2f, 1.2f, 1.2f), obstacle: true);
        boxes = input.BoxCount;
        return input;
    }

    public void Run(string[] args)
    {
        var input = LargeArena(out int boxes);
        // A stage builds its mesh once, at load, before the JIT has seen the builder: the cold figure is
        // the one a player waits for.
        var sw = Stopwatch.StartNew();
        NavMesh mesh = NavMesh.Build(input);
        double cold = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 3; i++) mesh = NavMesh.Build(input);
        var builds = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            sw.Restart();
            mesh = NavMesh.Build(input);
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (bMedian, _, bWorst, _) = Stats.Summarise(builds);
        Console.WriteLine($"arena 60 × 60, {boxes} boxes: {mesh.PolygonCount} polygons, {mesh.Triangulation.Indices.Count / 3} triangles, {mesh.RegionCount} regions");
        Console.WriteLine($"build  cold {cold:F1} ms; then median {bMedian:F1} ms  worst {bWorst:F1} ms  (20 builds)");

        // Random points on the triangulation, as bots draw their destinations.
        var rng = new Random(11);
        var tri = mesh.Triangulation;
        Vector3 RandomPoint()
        {
            int t = rng.Next(tri.Indices.Count / 3) * 3;
            var a = tri.Vertices[tri.Indices[t]]; var b = tri.Vertices[tri.Indices[t + 1]]; var c = tri.Vertices[tri.Indices[t + 2]];
            float r1 = (float)rng.NextDouble(), r2 = (float)rng.NextDouble();
            if (r1 + r2 > 1) { r1 = 1 - r1; r2 = 1 - r2; }
            return a + (b - a) * r1 + (c - a) * r2;
        }
        var pairs = new (Vector3, Vector3)[1000];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (RandomPoint(), RandomPoint());
        var path = new NavMeshPath();
        int complete = 0, partial = 0, invalid = 0, corners = 0;
        long allocated = 0;
        var passes = new List<double>();
        // The first passes run while the JIT is still recompiling the hot loops; a running game only
        // sees the steady state, so the figure is the median of the later passes.
        for (int pass = 0; pass < 12; pass++)
        {
            complete = partial = invalid = corners = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            foreach (var (a, b) in pairs)
            {
                var status = mesh.CalculatePath(a, b, path);
                corners += path.Corners.Count;
                if (status == NavMeshPathStatus.Complete) complete++;
                else if (status == NavMeshPathStatus.Partial) partial++;
                else invalid++;
            }
            passes.Add(sw.Elapsed.TotalMilliseconds);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double first = passes[0];
        var (median, _, _, _) = Stats.Summarise(passes.Skip(6).ToList());
        Console.WriteLine($"1000 path queries  {median:F2} ms  ({median * 1000 / pairs.Length:F1} us each; first, cold pass {first:F1} ms)");
        Console.WriteLine($"  complete {complete}, partial {partial}, invalid {invalid}; {corners / 1000.0:F1} corners on average; {allocated} bytes allocated per pass");

        int hits = 0;
        sw.Restart();
        foreach (var (a, _) in pairs) if (mesh.SamplePosition(a + new Vector3(0.7f, 1f, 0.3f), 3f, out _)) hits++;
        Console.WriteLine($"1000 samplings  {sw.Elapsed.TotalMilliseconds:F2} ms total ({hits} found)");
    }
}
