/*
 * Checks the stage pictures on disk and the textures StageArt makes from them, including the case
 * where a picture cannot be decoded. Both tests call StageArt.Ensure on a headless UiSystem and
 * tell a loaded picture from the painted substitute by its width, 288 for a shipped file.
 * StageArt.PictureFolder is static, so the test that redirects it must put it back.
 */
using Knockabout.Engine.UI;
using Knockabout.Game.Content.Menus;

namespace Knockabout.Game.Tests.Content;

public sealed class StagePictureTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_stage_ships_a_rendered_picture_the_list_shows(int stage)
    {
        var path = Path.Combine(StageArt.PictureFolder, $"stage{stage}.png");
        Assert.True(File.Exists(path), $"no picture at {path}");
        var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal((288, 162), (w, h));
        // A real view has many colours; a blank or failed render has a handful.
        var colours = new HashSet<int>();
        // Four bytes make a pixel, so this samples every seventh one and ignores alpha: 288 x 162
        // pixels give 6666 samples.
        for (int i = 0; i < rgba.Length; i += 4 * 7) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 200, $"stage {stage}'s picture has only {colours.Count} colours");

        var ui = UiSystem.Of(new Knockabout.Engine.Hosting.HeadlessHost().Runtime);
        StageArt.Ensure(ui, "stages/test", stage);
        Assert.True(ui.Textures.TryGet("stages/test", out var tex));
        Assert.Equal(288, tex.Width);
    }

    [Fact]
    public void A_damaged_picture_falls_back_to_the_painted_one_and_a_bad_file_is_refused_clearly()
    {
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(new byte[] { 1, 2, 3 }));
        Assert.Contains("PNG", ex.Message);
        var folder = Directory.CreateTempSubdirectory();
        var old = StageArt.PictureFolder;
        try
        {
            // The file bears the name looked up for stage 2, so Ensure finds it and fails only on
            // decoding.
            File.WriteAllBytes(Path.Combine(folder.FullName, "stage2.png"), new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 });
            StageArt.PictureFolder = folder.FullName;
            var ui = UiSystem.Of(new Knockabout.Engine.Hosting.HeadlessHost().Runtime);
            StageArt.Ensure(ui, "stages/docks", 2);
            Assert.True(ui.Textures.TryGet("stages/docks", out var tex));
            Assert.NotEqual(288, tex.Width);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would look for pictures in a
            // deleted folder.
            StageArt.PictureFolder = old;
            folder.Delete(true);
        }
    }
}
