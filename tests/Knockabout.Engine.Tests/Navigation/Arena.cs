using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

/// <summary>Small hand-made stages as build input, kept with their boxes so tests can check the mesh against the geometry.</summary>
internal sealed class Arena
{
    public readonly NavMeshBuildInput Input = new();
    public readonly List<(Vector3 centre, Vector3 size, Quaternion rotation)> Boxes = new();

    public Arena Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        Boxes.Add((centre, size, q));
        Input.AddBox(centre, size, q);
        return this;
    }

    public NavMesh Build(NavMeshBuildSettings? settings = null) => NavMesh.Build(Input, settings);

    /// <summary>Height of the highest box top straight above or below (x, z), or null over empty ground.</summary>
    public float? TopAt(float x, float z)
    {
        float? best = null;
        foreach (var (centre, size, rotation) in Boxes)
        {
            // Vertical line against the box, in the box's own frame (slab test).
            var inv = Quaternion.Inverse(rotation);
            var o = Vector3.Transform(new Vector3(x, 0, z) - centre, inv);
            var d = Vector3.Transform(Vector3.UnitY, inv);
            var half = size / 2;
            float t0 = float.MinValue, t1 = float.MaxValue;
            bool miss = false;
            for (int a = 0; a < 3 && !miss; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z, h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
                if (MathF.Abs(da) < 1e-7f) { if (MathF.Abs(oa) > h) miss = true; continue; }
                float ta = (-h - oa) / da, tb = (h - oa) / da;
                t0 = MathF.Max(t0, MathF.Min(ta, tb));
                t1 = MathF.Min(t1, MathF.Max(ta, tb));
            }
            if (miss || t0 > t1) continue;
            if (best == null || t1 > best) best = t1;
        }
        return best;
    }

    /// <summary>A square floor whose top is at height 0.</summary>
    public static Arena Floor(float size = 20f) => new Arena().Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>The floor with a wall 12 long, 0.5 thick and 3 high across its middle along X.</summary>
    public static Arena WallAcross() => Floor().Box(new Vector3(0, 1.5f, 0), new Vector3(12, 3, 0.5f));

    /// <summary>
    /// A 30 × 30 floor with a 6 × 6 platform (top at 3) spanning x 3..9, and optionally a ramp rising
    /// along +X onto its west edge; platform and ramp turned by <paramref name="yawDegrees"/> about the origin.
    /// </summary>
    public static Arena PlatformWithRamp(float? rampDegrees = 25f, float yawDegrees = 0f)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var arena = Floor(30f).Box(Vector3.Transform(new Vector3(6, 1.5f, 0), yaw), new Vector3(6, 3, 6), yaw);
        if (rampDegrees is float deg)
        {
            float angle = deg * MathF.PI / 180f;
            float run = 3f / MathF.Tan(angle);
            float len = 3f / MathF.Sin(angle);
            // The slab's top face runs from the floor at x = 3 - run up to the platform's edge at (3, 3).
            var up = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
            var centre = new Vector3(3f - run / 2f, 1.5f, 0) - up * 0.15f;
            arena.Box(Vector3.Transform(centre, yaw), new Vector3(len, 0.3f, 4), yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        }
        return arena;
    }

    /// <summary>A point of the platform of <see cref="PlatformWithRamp"/>, given in its unturned frame.</summary>
    public static Vector3 OnPlatform(float x, float z, float yawDegrees) =>
        Vector3.Transform(new Vector3(x, 3, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
}
