/*
 * Drives the UI gallery scene without a window by feeding pointer input to the UI system, then
 * checks the click readout and the drawn text. The text is taken from the draw list, so it covers
 * what the scene really shows, and each character in it must be among the codepoints the UI font
 * loads.
 */
using Knockabout.Engine.Hosting;
using Knockabout.Engine.UI;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

public sealed class GalleryTests
{
    [Fact]
    public void Gallery_runs_headless_and_its_readouts_follow_the_controls()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene("UiGallery");
        host.StepFrames(3);
        var ui = UiSystem.Of(host.Runtime);
        var canvas = ui.Canvases[0];
        var readouts = canvas.GameObject.GetComponent<UiGalleryScene.GalleryReadouts>()!;

        // Press and release fall in separate frames, so the UI sees the pointer go down and then
        // come up over the element.
        void Click(UiElement e)
        {
            ui.Input.PointerPosition = e.ScreenRect.Center;
            ui.Input.PointerHeld = true;
            host.StepFrames(1);
            ui.Input.PointerHeld = false;
            host.StepFrames(1);
        }

        Click(canvas.Find<Button>("playBtn")!);
        Click(canvas.Find<Button>("lockedBtn")!);
        host.StepFrames(1);
        // Two buttons were clicked but one click is counted: the locked button must not add to it.
        Assert.Equal("CLICKS: 1", readouts.clicksTxt!.Text);

        var list = new UiDrawList();
        ui.BuildDrawList(list);
        var shown = string.Concat(list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text));
        foreach (var glyph in new[] { "★", "◕‿◕", "复活中" }) Assert.Contains(glyph, shown);
        var loaded = new HashSet<int>(UiGlyphs.Codepoints());
        var missing = shown.Where(ch => !loaded.Contains(ch)).Distinct().ToArray();
        Assert.True(missing.Length == 0, $"the UI font does not load {new string(missing)}");
        Assert.Empty(host.Runtime.Exceptions);
    }
}
