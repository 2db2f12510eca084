using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content.Stages;

/// <summary>What a block of a stage is for; decides its collider, its navigation role and its look.</summary>
public enum BlockKind
{
    /// <summary>Walkable ground: floors, platforms, steps.</summary>
    Floor,
    /// <summary>A sloped walkway joining two heights (kept at or under 30°).</summary>
    Ramp,
    /// <summary>Walls, pillars and cover: static, cut out of the walkable ground.</summary>
    Wall,
    /// <summary>Loose things fighters can knock around (crates, barrels): dynamic bodies.</summary>
    Prop,
    /// <summary>A hurting volume in a pit: a trigger tagged "FatalStay".</summary>
    FatalVolume,
    /// <summary>Looks only: no collider (distant scenery, trims).</summary>
    Decor,
    /// <summary>The solid bottom of a pit: static, but never walked on purpose (left out of the navigation mesh).</summary>
    PitFloor,
    /// <summary>
    /// Nothing to see or touch: ground under it is left out of the navigation mesh (floor beyond the
    /// arena's walls that nobody can reach).
    /// </summary>
    NavCut,
}

/// <summary>One box of a stage: centre, full size, turn (Euler degrees), colour, and for props a mass.</summary>
public sealed record StageBlock(BlockKind Kind, Vector3 Center, Vector3 Size, Color Color)
{
    public Vector3 EulerDegrees { get; init; }
    public float Mass { get; init; } = 20f;
    public string Name { get; init; } = "";
    public Knockabout.Engine.Rendering.PrimitiveShape Shape { get; init; } = PrimitiveShape.Cube;
}

/// <summary>
/// A turning obstacle: an arm of <see cref="Reach"/> either side of its post at <see cref="Pivot"/> (on the
/// floor), <see cref="Height"/> above it, turning <see cref="DegreesPerSecond"/> about the vertical (negative
/// turns the other way).
/// </summary>
public sealed record SpinnerSpot(Vector3 Pivot, float Reach, float Height, float DegreesPerSecond, Color Color);

/// <summary>The authored data of a stage scene: its boxes, spawn points, turning obstacles, drop zone, light and sky.</summary>
public sealed class StageLayout
{
    public required string Name { get; init; }
    public required string Title { get; init; }
    public List<StageBlock> Blocks { get; } = new();
    public List<Vector3> SpawnPoints { get; } = new();
    public List<SpinnerSpot> Spinners { get; } = new();

    /// <summary>Axis-aligned box over the arena from which parachute crates fall (centre and size).</summary>
    public (Vector3 Center, Vector3 Size) DropZone { get; set; }

    public Vector3 SunEuler { get; set; } = new(50, -35, 0);
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.36f, 0.38f, 0.46f);
    public Color Sky { get; set; } = new(0.55f, 0.73f, 0.92f);

    /// <summary>Where the orbit camera's pivot starts and what the menu picture looks at.</summary>
    public Vector3 Overview { get; set; } = new(0, 30, -34);

    public void Floor(Vector3 center, Vector3 size, Color color, string name = "") =>
        Blocks.Add(new StageBlock(BlockKind.Floor, center, size, color) { Name = name });

    public void Wall(Vector3 center, Vector3 size, Color color, float yaw = 0f, string name = "") =>
        Blocks.Add(new StageBlock(BlockKind.Wall, center, size, color) { EulerDegrees = new Vector3(0, yaw, 0), Name = name });

    public void Pillar(Vector3 baseCenter, float width, float height, Color color) =>
        Blocks.Add(new StageBlock(BlockKind.Wall, baseCenter + new Vector3(0, height / 2f, 0), new Vector3(width, height, width), color) { Name = "Pillar" });

    public void Prop(Vector3 center, Vector3 size, Color color, float mass, float yaw = 0f, string name = "Crate") =>
        Blocks.Add(new StageBlock(BlockKind.Prop, center, size, color) { Mass = mass, EulerDegrees = new Vector3(0, yaw, 0), Name = name });

    public void Barrel(Vector3 baseCenter, Color color) =>
        Blocks.Add(new StageBlock(BlockKind.Prop, baseCenter + new Vector3(0, 0.6f, 0), new Vector3(0.9f, 0.6f, 0.9f), color)
            { Mass = 15f, Name = "Barrel", Shape = PrimitiveShape.Cylinder });

    public void Fatal(Vector3 center, Vector3 size) =>
        Blocks.Add(new StageBlock(BlockKind.FatalVolume, center, size, new Color(0.8f, 0.1f, 0.1f, 0.3f)) { Name = Fighter.HitRules.PitName });

    /// <summary>A pit below ground: its solid bottom and the hurting volume over it.</summary>
    public void Pit(Vector3 topCenter, Vector2 size, float depth)
    {
        Blocks.Add(new StageBlock(BlockKind.PitFloor, topCenter - new Vector3(0, depth + 0.5f, 0), new Vector3(size.X, 1f, size.Y), new Color(0.2f, 0.18f, 0.2f)) { Name = "PitFloor" });
        Fatal(topCenter - new Vector3(0, depth / 2f + 0.5f, 0), new Vector3(size.X, depth - 1f, size.Y));
        // Walls down to the bottom, so the pit reads as a shaft and nobody slips under the floor. Their
        // tops stop just under ground level to keep the floor's edge clean.
        const float t = 0.5f;
        float h = depth - 0.02f;
        var c = topCenter - new Vector3(0, 0.02f + h / 2f, 0);
        var wall = new Color(0.34f, 0.3f, 0.3f);
        Blocks.Add(new StageBlock(BlockKind.PitFloor, c + new Vector3(0, 0, size.Y / 2f + t / 2f), new Vector3(size.X + 2 * t, h, t), wall) { Name = "PitWall" });
        Blocks.Add(new StageBlock(BlockKind.PitFloor, c - new Vector3(0, 0, size.Y / 2f + t / 2f), new Vector3(size.X + 2 * t, h, t), wall) { Name = "PitWall" });
        Blocks.Add(new StageBlock(BlockKind.PitFloor, c + new Vector3(size.X / 2f + t / 2f, 0, 0), new Vector3(t, h, size.Y), wall) { Name = "PitWall" });
        Blocks.Add(new StageBlock(BlockKind.PitFloor, c - new Vector3(size.X / 2f + t / 2f, 0, 0), new Vector3(t, h, size.Y), wall) { Name = "PitWall" });
    }

    /// <summary>A turning obstacle with its post (a pillar of the stage, so walkers go round it).</summary>
    public void Spinner(Vector3 pivot, float reach, float height, float degreesPerSecond, Color arm, Color post)
    {
        Pillar(pivot, 0.7f, height + 0.3f, post);
        Spinners.Add(new SpinnerSpot(pivot, reach, height, degreesPerSecond, arm));
    }

    /// <summary>Leaves the ground within this box out of the navigation mesh: floor nobody can reach.</summary>
    public void NavCut(Vector3 center, Vector3 size, float yaw = 0f) =>
        Blocks.Add(new StageBlock(BlockKind.NavCut, center, size, Color.Clear) { EulerDegrees = new Vector3(0, yaw, 0), Name = "NavCut" });

    public void Decor(Vector3 center, Vector3 size, Color color, float yaw = 0f) =>
        Blocks.Add(new StageBlock(BlockKind.Decor, center, size, color) { EulerDegrees = new Vector3(0, yaw, 0), Name = "Decor" });

    /// <summary>
    /// A ramp from <paramref name="bottom"/> (its lower edge, on the lower floor) rising toward
    /// <paramref name="yaw"/> (0 = +Z) by <paramref name="rise"/> over <paramref name="run"/>.
    /// </summary>
    public void Ramp(Vector3 bottom, float run, float rise, float width, float yaw, Color color)
    {
        const float thickness = 0.4f;
        float length = MathF.Sqrt(run * run + rise * rise);
        float pitch = -MathF.Atan2(rise, run) * 180f / MathF.PI;
        var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
        // Centre of the top surface's midline, then sink by half the thickness along the slab's normal.
        var midTop = bottom + dir * (run / 2f) + new Vector3(0, rise / 2f, 0);
        var normal = Vector3.Normalize(new Vector3(0, run, 0) - dir * rise);
        var center = midTop - normal * (thickness / 2f);
        Blocks.Add(new StageBlock(BlockKind.Ramp, center, new Vector3(width, thickness, length + 0.3f), color)
            { EulerDegrees = new Vector3(pitch, yaw, 0), Name = "Ramp" });

        // Solid underneath: steps of wall tucked under the slab, so nobody walks in under the high end
        // (off the walkable ground, where a chasing bot could only push at the slab from outside).
        float under = thickness * length / run + 0.02f;
        int steps = (int)MathF.Ceiling(run / RampFillStep);
        for (int i = 1; i < steps; i++)
        {
            float s0 = run * i / steps, s1 = run * (i + 1) / steps;
            float h = rise * s0 / run - under;
            if (h < 0.3f) continue;
            var c = bottom + dir * ((s0 + s1) / 2f) + new Vector3(0, h / 2f, 0);
            Blocks.Add(new StageBlock(BlockKind.Wall, c, new Vector3(width - 0.02f, h, s1 - s0), color)
                { EulerDegrees = new Vector3(0, yaw, 0), Name = "RampBase" });
        }
    }

    /// <summary>Length along the run of one step of the solid under a ramp.</summary>
    public const float RampFillStep = 0.75f;

    /// <summary>A raised platform of <paramref name="height"/> whose top is walkable, standing on the ground.</summary>
    public void Platform(Vector3 topCenter, Vector2 size, float height, Color color, string name = "Platform") =>
        Blocks.Add(new StageBlock(BlockKind.Floor, topCenter - new Vector3(0, height / 2f, 0), new Vector3(size.X, height, size.Y), color) { Name = name });
}
