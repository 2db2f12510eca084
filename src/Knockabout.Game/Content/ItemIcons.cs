/*
 * Draws the item button pictures in code. Register walks the item list and stores Paint's result
 * under each item's sprite name; Paint picks a drawing by kind and builds it from simple shapes on
 * a new Painter. Each shape method only supplies a signed distance function, and Fill turns that
 * into coverage and blends the colour over what is there. Later shapes cover earlier ones, so the
 * order of calls within a case is part of the picture.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>
/// Paints the inventory buttons' pictures, one per item kind (a bomb with a lit fuse, a snowflake, a
/// rocket, a whirl, a bar with red tips, a green cross), and registers each under the item's button
/// picture name so a picture showing that name finds it.
/// </summary>
public static class ItemIcons
{
    public const int Size = 64;

    /// <summary>Registers every item's button picture in <paramref name="store"/> (again if already there).</summary>
    public static void Register(UiTextureStore store, IReadOnlyList<ItemEntry> items)
    {
        // Items with an empty ButtonSprite are skipped, as there is no name to store a picture
        // under.
        foreach (var it in items)
            if (it.ButtonSprite.Length > 0) store.Set(it.ButtonSprite, Size, Size, Paint(it.Kind));
    }

    /// <summary>The picture of an item kind: RGBA rows from the top, transparent around the drawing.</summary>
    public static byte[] Paint(string kind)
    {
        var c = new Painter();
        var kindColour = CatalogLooks.KindColour(kind);
        switch (kind)
        {
            case "bomb":
                c.Line(new(40, 22), new(48, 10), 3f, new Color(0.6f, 0.45f, 0.25f));
                c.Disc(new(30, 38), 20f, new Color(0.1f, 0.1f, 0.12f));
                c.Disc(new(23, 31), 5f, new Color(0.45f, 0.45f, 0.5f));
                c.Disc(new(49, 9), 6f, new Color(1f, 0.55f, 0.1f));
                c.Disc(new(49, 9), 3f, new Color(1f, 0.95f, 0.5f));
                break;
            case "freezer":
                // Three lines through the centre, 60 degrees apart, make six arms of 24 pixels.
                // Each arm's two barbs start 15.6 pixels out (0.65 of 24) and end at 22.8, 6
                // pixels to either side.
                for (int k = 0; k < 3; k++)
                {
                    float a = k * MathF.PI / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 24f;
                    c.Line(new Vector2(32, 32) - d, new Vector2(32, 32) + d, 4f, kindColour);
                    foreach (int s in new[] { -1, 1 })
                    {
                        var tip = new Vector2(32, 32) + d * s * 0.65f;
                        var side = new Vector2(-d.Y, d.X) * 0.25f;
                        c.Line(tip, tip + d * s * 0.3f + side, 3f, kindColour);
                        c.Line(tip, tip + d * s * 0.3f - side, 3f, kindColour);
                    }
                }
                c.Disc(new(32, 32), 5f, Color.White);
                break;
            case "rocket":
                c.Disc(new(16, 48), 9f, new Color(1f, 0.6f, 0.15f));
                c.Disc(new(14, 50), 5f, new Color(1f, 0.95f, 0.5f));
                c.Line(new(20, 44), new(44, 20), 13f, kindColour);
                c.Line(new(44, 20), new(50, 14), 8f, Color.White);
                c.Line(new(18, 36), new(26, 44), 4f, new Color(0.15f, 0.15f, 0.18f));
                break;
            case "vortex":
                // The rings grow from radius 8 to 24 while their centres drift right and up. The
                // last one, centred on (36, 26), reaches x = 61.75 and y = 0.25, so a larger step
                // would be cut off at the edge.
                for (int k = 0; k < 3; k++) c.Ring(new(32 + k * 2, 32 - k * 3), 8f + k * 8f, 3.5f, kindColour);
                c.Disc(new(32, 32), 4f, Color.White);
                break;
            case "spinner":
                c.Line(new(8, 42), new(56, 22), 8f, kindColour);
                c.Line(new(8, 42), new(15, 39), 9f, new Color(0.85f, 0.2f, 0.15f));
                c.Line(new(49, 25), new(56, 22), 9f, new Color(0.85f, 0.2f, 0.15f));
                c.Disc(new(32, 32), 7f, new Color(0.15f, 0.15f, 0.18f));
                break;
            case "health":
                // Both white bars go down before either coloured one; painted bar by bar, the
                // second white bar would cut across the first coloured bar. The inset of 3 pixels
                // leaves the white outline.
                c.Rect(new(24, 8), new(40, 56), Color.White);
                c.Rect(new(8, 24), new(56, 40), Color.White);
                c.Rect(new(27, 11), new(37, 53), kindColour);
                c.Rect(new(11, 27), new(53, 37), kindColour);
                break;
            default:
                c.Disc(new(32, 32), 22f, kindColour);
                break;
        }
        return c.Pixels;
    }

    // A small coverage painter: each shape blends its colour in by how much of a pixel it covers.
    private sealed class Painter
    {
        public readonly byte[] Pixels = new byte[Size * Size * 4];

        public void Disc(Vector2 centre, float radius, Color colour) =>
            Fill(colour, p => radius - Vector2.Distance(p, centre));

        public void Ring(Vector2 centre, float radius, float thickness, Color colour) =>
            Fill(colour, p => thickness / 2f - MathF.Abs(Vector2.Distance(p, centre) - radius));

        public void Rect(Vector2 min, Vector2 max, Color colour) =>
            Fill(colour, p => MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y)));

        public void Line(Vector2 a, Vector2 b, float width, Color colour)
        {
            var ab = b - a;
            // The floor keeps the division below from being by zero when a equals b; the line is
            // then a disc of diameter width.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            Fill(colour, p =>
            {
                // t is the nearest point's place along the segment; clamping it to 0..1 gives
                // round ends that stick out half the width beyond a and b.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                return width / 2f - Vector2.Distance(p, a + ab * t);
            });
        }

        // inside(p) is the signed distance into the shape, in pixels: above 0.5 a pixel is fully covered.
        private void Fill(Color colour, Func<Vector2, float> inside)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // The distance is taken at the pixel's centre. A centre right on the edge
                    // gives 0 and so half cover, one 0.25 outside gives 0.25, and 0.5 or more
                    // outside gives none.
                    float cover = Math.Clamp(inside(new Vector2(x + 0.5f, y + 0.5f)) + 0.5f, 0f, 1f) * colour.A;
                    if (cover <= 0f) continue;
                    int i = (y * Size + x) * 4;
                    float a0 = Pixels[i + 3] / 255f;
                    float a = cover + a0 * (1f - cover);
                    Blend(i, colour.R, cover, a0, a);
                    Blend(i + 1, colour.G, cover, a0, a);
                    Blend(i + 2, colour.B, cover, a0, a);
                    Pixels[i + 3] = (byte)MathF.Round(a * 255f);
                }
        }

        private void Blend(int i, float value, float cover, float a0, float a)
        {
            float under = Pixels[i] / 255f;
            // Colours are stored without alpha multiplied in, so the mixed sum is divided by the
            // new alpha. On an empty pixel a0 is 0 and the result is the plain colour, however
            // thin the cover.
            float v = a > 0f ? (value * cover + under * a0 * (1f - cover)) / a : 0f;
            Pixels[i] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        }
    }
}
