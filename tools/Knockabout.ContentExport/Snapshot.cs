/*
 * Paints a crude picture of an effect into a float RGB buffer and joins several such pictures into
 * one PNG. The constructor fixes the view and fills the background; WorldBox and Draw turn world
 * points into pixels with Project and paint rectangles with Fill, which blends over what is
 * already there. There is no depth buffer, so the order of calls decides what covers what, and a
 * backdrop has to be drawn before the effect.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Rendering;

namespace Knockabout.ContentExport;

/// <summary>
/// A rough picture of an effect as the game's camera sees it: particles as camera-facing squares and
/// the effect's blocks as their screen rectangles, over a ground line and a fighter-sized bar for scale.
/// Only for judging size, colour and timing by eye; the game's renderer draws the real thing.
/// </summary>
internal sealed class Snapshot
{
    public const int Width = 320, Height = 200;
    private readonly float[] _rgb = new float[Width * Height * 3];
    private readonly Matrix4x4 _view;
    /// <summary>
    /// Pixels per unit of X / Z: half of 720 lines over the tangent of half the field of view. A
    /// field of 60 degrees gives 360 / 0.577, about 624.
    /// </summary>
    private readonly float _focal;

    public Snapshot(Camera camera)
    {
        // The view is the inverse of the camera's world matrix, taken once; moving the camera
        // later does not change this snapshot.
        Matrix4x4.Invert(camera.Transform.LocalToWorldMatrix, out _view);
        // Scaled as in a 720-line window, cropped around the middle of the view.
        _focal = 360f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        for (int i = 0; i < Width * Height; i++) { _rgb[i * 3] = 0.55f; _rgb[i * 3 + 1] = 0.72f; _rgb[i * 3 + 2] = 0.9f; }
    }

    private bool Project(Vector3 world, out Vector2 screen, out float depth)
    {
        var v = Vector3.Transform(world, _view);
        depth = v.Z;
        screen = default;
        // Points behind the camera or closer than 0.3 are refused, which also keeps the divisions
        // below away from zero.
        if (v.Z < 0.3f) return false;
        screen = new Vector2(Width * 0.5f + v.X / v.Z * _focal, Height * 0.5f - v.Y / v.Z * _focal);
        return true;
    }

    public void Fill(Vector2 min, Vector2 max, Color c)
    {
        // Clamping to the picture leaves x1 below x0, or y1 below y0, for a rectangle wholly
        // outside it, so the loops paint nothing.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = (y * Width + x) * 3;
                // Moves each channel towards the new colour by its alpha: 0.8 over 0.4 at alpha
                // 0.25 gives 0.5.
                _rgb[i] += (c.R - _rgb[i]) * c.A;
                _rgb[i + 1] += (c.G - _rgb[i + 1]) * c.A;
                _rgb[i + 2] += (c.B - _rgb[i + 2]) * c.A;
            }
    }

    public void WorldBox(Vector3 centre, Vector3 halfExtent, Color c)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = centre + new Vector3((k & 1) == 0 ? -halfExtent.X : halfExtent.X, (k & 2) == 0 ? -halfExtent.Y : halfExtent.Y, (k & 4) == 0 ? -halfExtent.Z : halfExtent.Z);
            // One corner too near the camera drops the whole box, as its screen rectangle would be
            // meaningless.
            if (!Project(corner, out var s, out _)) return;
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        Fill(min, max, c);
    }

    public void Draw(GameObject root)
    {
        // Far blocks first, so nearer ones cover them (an outline behind its letter).
        var boxes = new List<(float depth, Vector2 min, Vector2 max, Color c)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Visible || !r.GameObject.ActiveInHierarchy) continue;
            var m = r.WorldMatrix;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            bool ok = true;
            float depth = 0f;
            for (int k = 0; k < 8; k++)
            {
                // The bits of k pick the corners of a cube of side 1 around the origin, so the
                // block's size must come from its world matrix. k = 5 gives (0.5, -0.5, 0.5).
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                if (!Project(Vector3.Transform(corner, m), out var s, out float d)) { ok = false; break; }
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
                depth += d / 8f;
            }
            // Blocks as wide as the picture or wider are left out, or one would hide everything
            // else.
            if (ok && max.X - min.X < Width) boxes.Add((depth, min, max, r.Color));
        }
        boxes.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var b in boxes) Fill(b.min, b.max, b.c);
        // Particles come after all blocks and so lie on top of them whatever their depth.
        foreach (var e in root.GetComponentsInChildren<ParticleEmitter>())
        {
            foreach (var p in e.Particles)
            {
                if (!Project(e.WorldPositionOf(p), out var s, out float depth)) continue;
                float half = e.SizeOf(p) * 0.5f / depth * _focal;
                Fill(s - new Vector2(half), s + new Vector2(half), e.ColorOf(p));
            }
        }
    }

    /// <summary>Writes several snapshots side by side as one PNG.</summary>
    public static void WritePng(string path, IReadOnlyList<Snapshot> shots)
    {
        // A gap of 2 black columns parts the pictures: four make 4 * 320 + 2 * 3 = 1286 pixels.
        // Columns 320 and 321 are the first gap, and 322 starts the second picture.
        int w = Width * shots.Count + 2 * (shots.Count - 1), h = Height;
        var rgb = new byte[w * 3 * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int shot = x / (Width + 2), sx = x % (Width + 2);
                for (int ch = 0; ch < 3; ch++)
                    rgb[(y * w + x) * 3 + ch] = sx >= Width ? (byte)0 : (byte)Math.Clamp((int)(shots[shot]._rgb[(y * Width + sx) * 3 + ch] * 255f), 0, 255);
            }
        Knockabout.Engine.UI.PngEncoder.WriteRgb(path, w, h, rgb);
    }
}
