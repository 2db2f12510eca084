/*
 * Checks the geometry of each stage that StageLibrary returns, working only from its blocks and
 * spawn points, with no physics running. Stages feeds the stage numbers to the theories, and each
 * theory fetches the layout and tests one property: spawn points, ramp ends, the space under
 * ramps, or overall extent. Turned blocks are handled by rotating points or axes with the
 * quaternion that Euler.FromEuler makes from their degrees. Floors are measured as upright boxes
 * whose top is Center.Y + Size.Y / 2.
 */
using System.Numerics;
using Knockabout.Engine.Mathx;
using Knockabout.Game.Content.Stages;

namespace Knockabout.Game.Tests.Content;

public sealed class StageLayoutTests
{
    /// <summary>
    /// Numbers start at 1 and follow Count, so a stage added to the library is tested without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Stages() => Enumerable.Range(1, StageLibrary.Count).Select(i => new object[] { i });

    /// <summary>
    /// Undoes the block's rotation about its centre, then compares each local axis with half the
    /// size. The margin widens every side: a block 2 wide with margin 0.6 holds local X from -1.6
    /// to 1.6, ends included.
    /// </summary>
    private static bool Inside(StageBlock b, Vector3 p, float margin)
    {
        var q = Euler.FromEuler(b.EulerDegrees);
        var local = Vector3.Transform(p - b.Center, Quaternion.Inverse(q));
        var half = b.Size / 2f + new Vector3(margin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_spawn_point_stands_on_open_ground(int stage)
    {
        var layout = StageLibrary.Get(stage);
        Assert.True(layout.SpawnPoints.Count >= 8, $"stage {stage} has only {layout.SpawnPoints.Count} spawn points");
        foreach (var p in layout.SpawnPoints)
        {
            // The point must lie more than 0.5 in from the edges: on a floor 10 wide centred at 0,
            // X has to be between -4.5 and 4.5.
            bool onFloor = layout.Blocks.Any(b => b.Kind == BlockKind.Floor && b.EulerDegrees == Vector3.Zero
                && MathF.Abs(b.Center.Y + b.Size.Y / 2f - p.Y) < 0.05f
                && MathF.Abs(p.X - b.Center.X) < b.Size.X / 2f - 0.5f && MathF.Abs(p.Z - b.Center.Z) < b.Size.Z / 2f - 0.5f);
            Assert.True(onFloor, $"stage {stage}: spawn point {p} is not on a floor");
            var body = p + new Vector3(0, 1.4f, 0);
            // The or pattern is evaluated before &&, so Inside applies to all three kinds. Floors
            // and ramps never count as blocking.
            var blocking = layout.Blocks.FirstOrDefault(b => b.Kind is BlockKind.Wall or BlockKind.Prop or BlockKind.FatalVolume && Inside(b, body, 0.6f));
            Assert.True(blocking == null, $"stage {stage}: spawn point {p} is inside {blocking?.Name} at {blocking?.Center}");
        }
        // Starting j after i compares each pair once and never a point with itself, whose distance
        // of 0 would fail.
        for (int i = 0; i < layout.SpawnPoints.Count; i++)
            for (int j = i + 1; j < layout.SpawnPoints.Count; j++)
                Assert.True(Vector3.Distance(layout.SpawnPoints[i], layout.SpawnPoints[j]) > 4f, $"stage {stage}: spawn points {i} and {j} are too close");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Ramps_are_walkable_and_meet_the_height_they_climb_to(int stage)
    {
        var layout = StageLibrary.Get(stage);
        foreach (var r in layout.Blocks.Where(b => b.Kind == BlockKind.Ramp))
        {
            Assert.InRange(MathF.Abs(r.EulerDegrees.X), 5f, 30f);
            var q = Euler.FromEuler(r.EulerDegrees);
            var up = Vector3.Transform(Vector3.UnitY, q);
            var along = Vector3.Transform(Vector3.UnitZ, q);
            // The local +Z end is the one tested as the high end. The probe lies on the slab's
            // upper face, 0.15 short of the edge.
            var topHigh = r.Center + up * (r.Size.Y / 2f) + along * (r.Size.Z / 2f - 0.15f);
            // Some floor's top (or the ground) sits at the ramp's high end.
            bool meets = layout.Blocks.Any(b => b.Kind == BlockKind.Floor && MathF.Abs(b.Center.Y + b.Size.Y / 2f - topHigh.Y) < 0.15f
                && MathF.Abs(topHigh.X - b.Center.X) <= b.Size.X / 2f + 0.3f && MathF.Abs(topHigh.Z - b.Center.Z) <= b.Size.Z / 2f + 0.3f);
            Assert.True(meets, $"stage {stage}: ramp at {r.Center} ends at {topHigh} on no floor");
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Nobody_walks_in_under_a_ramp(int stage)
    {
        var layout = StageLibrary.Get(stage);
        foreach (var r in layout.Blocks.Where(b => b.Kind == BlockKind.Ramp))
        {
            var q = Euler.FromEuler(r.EulerDegrees);
            var along = Vector3.Transform(Vector3.UnitZ, q);
            var up = Vector3.Transform(Vector3.UnitY, q);
            // Dropping Y and normalising again makes the 0.5 steps below half a metre on the
            // ground, whatever the slope.
            var flat = Vector3.Normalize(new Vector3(along.X, 0, along.Z));
            var highEnd = r.Center + along * (r.Size.Z / 2f);
            // Height of the slab's centre line at its low end: with length 10, along.Y 0.5 and
            // centre height 2.5, it is 2.5 - 0.5 * 5 = 0.
            float floorY = r.Center.Y - along.Y * (r.Size.Z / 2f);
            // Half a metre in from the high end, a fighter's waist above the lower floor, wherever the
            // headroom under the slab would let a body in.
            var under = new Vector3(highEnd.X, floorY + 0.7f, highEnd.Z) - flat * 0.5f;
            float slabBottom = (highEnd - flat * 0.5f).Y - r.Size.Y;
            // A high end at 1.2 with a slab 0.3 thick leaves 0.9 of headroom, so that ramp needs
            // no wall.
            if (slabBottom - floorY < 1f) continue;
            Assert.True(layout.Blocks.Any(b => b.Kind == BlockKind.Wall && Inside(b, under, 0f)),
                $"stage {stage}: the space under the ramp at {r.Center} is open at {under}");
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Arenas_are_big_enough_to_spread_out(int stage)
    {
        var layout = StageLibrary.Get(stage);
        var floors = layout.Blocks.Where(b => b.Kind == BlockKind.Floor).ToList();
        float minX = floors.Min(b => b.Center.X - b.Size.X / 2f), maxX = floors.Max(b => b.Center.X + b.Size.X / 2f);
        float minZ = floors.Min(b => b.Center.Z - b.Size.Z / 2f), maxZ = floors.Max(b => b.Center.Z + b.Size.Z / 2f);
        Assert.InRange(maxX - minX, 40f, 64f);
        Assert.InRange(maxZ - minZ, 40f, 64f);
        Assert.Contains(layout.Blocks, b => b.Kind == BlockKind.Prop);
    }
}
