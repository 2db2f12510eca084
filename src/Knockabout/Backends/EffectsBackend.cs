/*
 * Draw3D is the way in: it looks up the active scene's effects system, walks the emitters and then
 * the trails, and pushes triangles through raylib's batch. Particles go to Quad or DrawCube, while
 * Ribbon turns each trail's points into a strip. The depth mask and backface culling are global
 * render state, switched off before the first shape and on again after the last, so a return added
 * between them would leak into later drawing. Ribbon's scratch arrays are static, so calls must
 * not overlap.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Raylib_cs;
using EngineCamera = Knockabout.Engine.Rendering.Camera;
using EngineColor = Knockabout.Engine.Rendering.Color;

namespace Knockabout.Desktop.Backends;

/// <summary>
/// Draws particles and trails inside the 3D pass, after the solid shapes: particles as squares facing
/// the camera (or small cubes), trails as ribbons turned toward the camera, all alpha-blended with depth
/// testing on and depth writes off, so they hide behind walls but never hide each other. The batch is
/// flushed before and after, or the depth-mask change would apply to the wrong shapes.
/// </summary>
internal static class EffectsBackend
{
    /// <summary>
    /// Scratch for one trail at a time, refilled per trail to avoid allocating each frame. Both
    /// arrays share indices and must grow together; 65 slots hold 64 recorded points plus the head.
    /// </summary>
    private static Vector3[] s_ribbon = new Vector3[65];
    private static float[] s_ribbonAge = new float[65];

    public static void Draw3D(Runtime runtime, EngineCamera camera)
    {
        var system = runtime.ActiveScene.FindSystem<EffectsSystem>();
        if (system == null || (system.Emitters.Count == 0 && system.Trails.Count == 0)) return;

        var camPos = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Faces turned away are drawn too, so a ribbon piece shows whichever way its corners wind.
        Rlgl.DisableBackfaceCulling();

        var emitters = system.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var fx = emitters[i];
            var particles = fx.Particles;
            if (particles.Length == 0) continue;
            bool cubes = fx.Look == ParticleLook.Cube;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                float size = fx.SizeOf(p);
                var c = fx.ColorOf(p);
                // An alpha of 0.004 is about one step of 255, so nothing visible is lost.
                if (size <= 0f || c.A <= 0.004f) continue;
                var at = fx.WorldPositionOf(p);
                if (cubes) Raylib.DrawCube(at, size, size, size, ToRaylib(c));
                else Quad(at, right * (size * 0.5f), up * (size * 0.5f), c);
            }
        }

        var trails = system.Trails;
        for (int i = 0; i < trails.Count; i++) Ribbon(trails[i], camPos);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 at, Vector3 halfRight, Vector3 halfUp, EngineColor c)
    {
        var a = at - halfRight - halfUp;
        var b = at + halfRight - halfUp;
        var d = at - halfRight + halfUp;
        var e = at + halfRight + halfUp;
        // Flushes the batch if six more vertices would not fit; it must come before Begin so the
        // quad is not split.
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Vertex(a); Vertex(b); Vertex(e);
        Vertex(a); Vertex(e); Vertex(d);
        Rlgl.End();
    }

    private static void Ribbon(Trail trail, Vector3 camPos)
    {
        int n = trail.PointCount;
        if (n == 0) return;
        // Old contents need not be copied, because the next loop refills the arrays. The extra
        // slot is for the head.
        if (s_ribbon.Length < n + 1)
        {
            s_ribbon = new Vector3[n + 1];
            s_ribbonAge = new float[n + 1];
        }
        for (int i = 0; i < n; i++) s_ribbon[i] = trail.GetPoint(i, out s_ribbonAge[i]);
        // The ribbon reaches the object itself, not only its last recorded point.
        var head = trail.Transform.Position;
        // Points run oldest to newest, so n - 1 is the latest. A head within 0.0001 units of it
        // would only add a segment without length, and a trail that stopped emitting stays where
        // it ended.
        if (trail.Emitting && Vector3.DistanceSquared(head, s_ribbon[n - 1]) > 1e-8f)
        {
            s_ribbon[n] = head;
            s_ribbonAge[n] = 0f;
            n++;
        }
        if (n < 2) return;

        Vector3 prevLeft = default, prevRight = default, lastSide = Vector3.UnitY;
        EngineColor prevColor = default;
        for (int i = 0; i < n; i++)
        {
            var p = s_ribbon[i];
            // The direction comes from both neighbours, clamped at the ends: with three points,
            // the middle one uses point 2 minus point 0, and the first uses point 1 minus point 0.
            var tangent = s_ribbon[Math.Min(i + 1, n - 1)] - s_ribbon[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, camPos - p);
            float len = side.Length();
            // The cross product vanishes when the trail points straight at the camera or
            // neighbours coincide; the previous side is kept then, which avoids dividing by zero.
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            var half = side * (trail.WidthAt(s_ribbonAge[i]) * 0.5f);
            var left = p - half;
            var rightEdge = p + half;
            var color = trail.ColorAt(s_ribbonAge[i]);
            // The first point only supplies edges, so n points give n - 1 segments. Colour is set
            // per vertex, so it blends along each segment.
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin((int)DrawMode.Triangles);
                Rlgl.Color4ub(prevColor.R8, prevColor.G8, prevColor.B8, prevColor.A8); Vertex(prevLeft);
                Rlgl.Color4ub(prevColor.R8, prevColor.G8, prevColor.B8, prevColor.A8); Vertex(prevRight);
                Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8); Vertex(rightEdge);
                Rlgl.Color4ub(prevColor.R8, prevColor.G8, prevColor.B8, prevColor.A8); Vertex(prevLeft);
                Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8); Vertex(rightEdge);
                Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8); Vertex(left);
                Rlgl.End();
            }
            prevLeft = left;
            prevRight = rightEdge;
            prevColor = color;
        }
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
