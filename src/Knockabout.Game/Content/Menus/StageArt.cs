using Knockabout.Engine.UI;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// Stand-in pictures for the stage list, painted in code: a sky-to-ground gradient with a skyline of
/// blocks in the stage's own colours. A picture already registered under the key (a rendered view of
/// the stage) is left alone.
/// </summary>
internal static class StageArt
{
    private static readonly (byte r, byte g, byte b)[][] Palettes =
    {
        new (byte, byte, byte)[] { (70, 40, 120), (150, 80, 200), (255, 210, 90) },   // random: violet with gold
        new (byte, byte, byte)[] { (90, 160, 230), (120, 180, 90), (200, 170, 120) }, // courtyard: sky, lawn, stone
        new (byte, byte, byte)[] { (40, 80, 140), (30, 110, 150), (180, 100, 60) },   // docks: dusk, water, crates
        new (byte, byte, byte)[] { (230, 150, 80), (200, 170, 120), (150, 90, 60) },  // colosseum: sunset, sand, brick
    };

    public static void Ensure(UiSystem ui, string key, int stage)
    {
        if (string.IsNullOrEmpty(key) || ui.Textures.TryGet(key, out _)) return;
        const int w = 96, h = 64;
        var p = Palettes[Math.Clamp(stage, 0, Palettes.Length - 1)];
        var px = new byte[w * h * 4];
        var rnd = new Random(stage * 7919 + 13);
        var skyline = new int[w];
        int x0 = 0;
        while (x0 < w)
        {
            int width = rnd.Next(6, 16), height = rnd.Next(8, 26);
            for (int x = x0; x < Math.Min(w, x0 + width); x++) skyline[x] = height;
            x0 += width + rnd.Next(0, 4);
        }
        int horizon = h * 5 / 8;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (byte r, byte g, byte b) c;
                if (y >= horizon) c = Shade(p[1], 1f - 0.35f * (y - horizon) / (h - horizon));
                else if (horizon - y <= skyline[x]) c = Shade(p[2], 0.75f + 0.25f * ((x / 3) % 2));
                else c = Shade(p[0], 0.65f + 0.35f * y / horizon);
                if (stage == 0 && Math.Abs(x - w / 2) + Math.Abs(y - h / 3) < 9) c = (255, 240, 180);
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = 255;
            }
        ui.Textures.Set(key, w, h, px);
    }

    private static (byte, byte, byte) Shade((byte r, byte g, byte b) c, float k) =>
        ((byte)Math.Clamp(c.r * k, 0, 255), (byte)Math.Clamp(c.g * k, 0, 255), (byte)Math.Clamp(c.b * k, 0, 255));
}
