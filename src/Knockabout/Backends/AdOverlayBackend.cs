using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Raylib_cs;

namespace Knockabout.Desktop.Backends;

/// <summary>
/// Draws the stand-in video card of the local advertising service over everything else, and takes its
/// clicks: a dark backdrop, the title "Video", a big count-down, a progress bar and, once skipping is
/// offered, a "Skip" button. Sizes follow the window height (laid out for 720 pixels).
/// </summary>
internal static class AdOverlayBackend
{
    private static readonly Color Backdrop = new(8, 10, 18, 240);
    private static readonly Color Title = new(235, 235, 245, 255);
    private static readonly Color Dim = new(150, 155, 170, 255);
    private static readonly Color Accent = new(255, 196, 60, 255);
    private static readonly Color ButtonFace = new(60, 66, 84, 255);
    private static readonly Color ButtonHover = new(88, 96, 122, 255);

    // Count-down labels made once: a frame of the card draws without building strings.
    private static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();

    /// <summary>True while a card is showing (the loop then keeps other UI from taking the pointer).</summary>
    public static bool IsShowing(Runtime runtime) => runtime.GetService<LocalAdService>() is { IsShowing: true };

    public static void Draw(Runtime runtime)
    {
        var ads = runtime.GetService<LocalAdService>();
        if (ads == null || !ads.IsShowing) return;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float k = h / 720f;
        Raylib.DrawRectangle(0, 0, w, h, Backdrop);

        Centred("Video", h * 0.14f, 56f * k, Title);
        Centred(ads.ShowingPlacement ?? "", h * 0.14f + 66f * k, 22f * k, Dim);

        int n = Math.Clamp(ads.CountdownNumber, 0, s_numbers.Length - 1);
        Centred(s_numbers[n], h * 0.5f - 90f * k, 180f * k, Accent);

        // Progress of the video along the bottom.
        float barW = w * 0.6f, barH = MathF.Max(4f, 8f * k);
        float barX = (w - barW) * 0.5f, barY = h * 0.78f;
        float done = ads.VideoLength > 0f ? Math.Clamp(ads.SecondsShown / ads.VideoLength, 0f, 1f) : 1f;
        Raylib.DrawRectangleRec(new Rectangle(barX, barY, barW, barH), ButtonFace);
        Raylib.DrawRectangleRec(new Rectangle(barX, barY, barW * done, barH), Accent);

        var button = new Rectangle(w - 230f * k, h - 110f * k, 190f * k, 64f * k);
        if (ads.CanSkip)
        {
            var mouse = Raylib.GetMousePosition();
            bool over = Raylib.CheckCollisionPointRec(mouse, button);
            Raylib.DrawRectangleRounded(button, 0.3f, 8, over ? ButtonHover : ButtonFace);
            Raylib.DrawRectangleRoundedLinesEx(button, 0.3f, 8, MathF.Max(1f, 2f * k), Title);
            CentredIn(button, "Skip", 34f * k, Title);
            if (over && Raylib.IsMouseButtonPressed(MouseButton.Left)) ads.Skip();
        }
        else
        {
            int wait = Math.Clamp((int)MathF.Ceiling(ads.SkipAfter - ads.SecondsShown), 0, s_numbers.Length - 1);
            CentredIn(button, wait > 0 ? SkipIn(wait) : "Skip", 24f * k, Dim);
        }
    }

    private static readonly string[] s_skipIn = Enumerable.Range(0, 10).Select(i => $"Skip in {i}").ToArray();

    private static string SkipIn(int seconds) => seconds < s_skipIn.Length ? s_skipIn[seconds] : "Skip in " + seconds;

    private static void Centred(string text, float y, float size, Color color)
    {
        float tw = UiBackend.Measure(text, size);
        UiBackend.DrawString(text, new System.Numerics.Vector2((Raylib.GetScreenWidth() - tw) * 0.5f, y), size, color);
    }

    private static void CentredIn(Rectangle r, string text, float size, Color color)
    {
        float tw = UiBackend.Measure(text, size);
        UiBackend.DrawString(text, new System.Numerics.Vector2(r.X + (r.Width - tw) * 0.5f, r.Y + (r.Height - size) * 0.5f), size, color);
    }
}
