using Knockabout.Engine.UI;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// Pictures for the stage list: a rendered view of the stage (Content/Stages/Pictures/stageN.png, made
/// from the "StagePreviewN" scenes by tools/render-stage-pictures.sh) where one is shipped, else a stand-in
/// painted in code: a sky-to-ground gradient with a skyline of blocks in the stage's own colours (the
/// random stage always gets that). A picture already registered under the key is left alone.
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
        if (TryLoadRendered(ui, key, stage)) return;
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

    /// <summary>Folder of the rendered stage pictures, beside the program.</summary>
    public static string PictureFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content", "Stages", "Pictures");

    private static bool TryLoadRendered(UiSystem ui, string key, int stage)
    {
        if (stage <= 0) return false;
        var path = Path.Combine(PictureFolder, $"stage{stage}.png");
        if (!File.Exists(path)) return false;
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
            ui.Textures.Set(key, w, h, rgba);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A damaged picture only costs the look: the painted stand-in takes its place.
            Console.Error.WriteLine($"stage picture '{path}' could not be read ({e.Message}); a painted one is used");
            return false;
        }
    }
}
