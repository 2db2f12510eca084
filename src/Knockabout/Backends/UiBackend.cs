using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Raylib_cs;
using EColor = Knockabout.Engine.Rendering.Color;

namespace Knockabout.Desktop.Backends;

/// <summary>Draws the UI canvases over the 3D view and feeds the pointer and keys to them.</summary>
internal static unsafe class UiBackend
{
    // Glyphs are rasterised once, large, with mipmaps and trilinear filtering, so text stays clean
    // when scaled down for small labels and is only mildly enlarged on 4K screens.
    private const int FontRasterSize = 96;

    private static Font s_font;
    private static bool s_fontLoaded;
    private static FontMeasurer? s_measurer;
    private static readonly UiDrawList s_list = new();
    private static readonly Dictionary<string, (Texture2D tex, int version)> s_textures = new(StringComparer.Ordinal);

    public static void Init(Runtime runtime)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "KnockaboutSans.ttf");
        if (File.Exists(path))
        {
            var cps = UiGlyphs.Codepoints();
            s_font = Raylib.LoadFontEx(path, FontRasterSize, cps, cps.Length);
            s_fontLoaded = Raylib.IsFontValid(s_font) && s_font.GlyphCount > 0;
            if (s_fontLoaded)
            {
                Raylib.GenTextureMipmaps(ref s_font.Texture);
                Raylib.SetTextureFilter(s_font.Texture, TextureFilter.Trilinear);
                ShapesFromFontAtlas();
            }
        }
        if (!s_fontLoaded)
        {
            Console.Error.WriteLine($"UI font not found or unreadable at {path}; using raylib's built-in font.");
            s_font = Raylib.GetFontDefault();
        }
        s_measurer = new FontMeasurer(s_font);
        UiSystem.Of(runtime).Measurer = s_measurer;
    }

    /// <summary>
    /// Panels, sticks and outlines are drawn from the white corner the font's atlas is made with, so
    /// that shapes and text share one texture: every change of texture splits the UI into another
    /// draw call, and a HUD of interleaved panels and labels came to a few hundred of them a frame.
    /// Without such a corner shapes keep the library's own white texture.
    /// </summary>
    private static void ShapesFromFontAtlas()
    {
        var atlas = Raylib.LoadImageFromTexture(s_font.Texture);
        bool white = atlas.Width >= 3 && atlas.Height >= 3;
        for (int y = atlas.Height - 3; white && y < atlas.Height; y++)
            for (int x = atlas.Width - 3; white && x < atlas.Width; x++)
            {
                var c = Raylib.GetImageColor(atlas, x, y);
                white = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        if (white) Raylib.SetShapesTexture(s_font.Texture, new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1));
        Raylib.UnloadImage(atlas);
    }

    /// <summary>Gives <paramref name="runtime"/>'s UI the window font's measures (a replay's loop draws in the same window).</summary>
    public static void AttachMeasurer(Runtime runtime)
    {
        if (s_measurer != null) UiSystem.Of(runtime).Measurer = s_measurer;
    }

    /// <summary>Called before the frame's updates with the window's pointer and keys.</summary>
    public static void PollInput(Runtime runtime)
    {
        var ui = UiSystem.Of(runtime);
        if (s_measurer != null) ui.Measurer = s_measurer;
        ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = ui.Input;
        input.PointerPosition = Raylib.GetMousePosition();
        // A click shorter than a frame still counts: the press is noted as it comes, and the UI handles
        // it whole even when the button is up again by now.
        bool adShowing = AdOverlayBackend.IsShowing(runtime);
        bool pressed = MouseEvents.TakePressForUi() || Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left) && !adShowing;
        input.PointerPressed |= pressed && !adShowing;
        input.Wheel += Raylib.GetMouseWheelMove();
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp <= 0xFFFF) input.Typed.Append((char)cp);
            else input.Typed.Append(char.ConvertFromUtf32(cp));
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) && ui.Focused != null)
        {
            // Pasted text arrives as typing; the field drops line breaks and other control characters.
            var clip = (nint)Raylib.GetClipboardText() == 0 ? null : Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.Typed.Append(clip);
        }
        input.Backspace |= Pressed(KeyboardKey.Backspace);
        input.Enter |= Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        input.Escape |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        input.Up |= Pressed(KeyboardKey.Up);
        input.Down |= Pressed(KeyboardKey.Down);
        input.Left |= Pressed(KeyboardKey.Left);
        input.Right |= Pressed(KeyboardKey.Right);
        if (Raylib.IsGamepadAvailable(0))
        {
            input.Up |= Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp);
            input.Down |= Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown);
            input.Left |= Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft);
            input.Right |= Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight);
            input.Enter |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
            input.Escape |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight);
        }
        // Handle the pointer before the frame's updates, so behaviours read this frame's sticks and
        // clicks; the canvases' own once-per-frame call then has nothing left to do.
        ui.ProcessFrame();
    }

    /// <summary>Called instead of <see cref="PollInput"/> while the ad card has the pointer: its clicks are not the UI's.</summary>
    public static void SkipInput(Runtime runtime) => MouseEvents.TakePressForUi();

    private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    /// <summary>Called after the 3D pass, inside the window's drawing.</summary>
    public static void Draw(Runtime runtime)
    {
        var ui = UiSystem.Of(runtime);
        ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ui.BuildDrawList(s_list);
        var cmds = s_list.Commands;
        for (int i = 0; i < cmds.Count; i++) Execute(cmds[i], ui);
        Raylib.EndScissorMode();
    }

    public static void Shutdown()
    {
        foreach (var (tex, _) in s_textures.Values) Raylib.UnloadTexture(tex);
        s_textures.Clear();
        if (s_fontLoaded)
        {
            // Shapes go back to the library's white texture before the atlas they were drawn from goes.
            var plain = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(plain, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadFont(s_font);
        }
        s_fontLoaded = false;
    }

    private static Color C(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Execute(in UiDrawCommand c, UiSystem ui)
    {
        var r = c.Rect;
        switch (c.Kind)
        {
            case UiDrawKind.Rect:
                // Nothing to see costs nothing: no triangles, no pixels blended.
                if (c.Color.A8 == 0) break;
                if (c.Radius > 0.5f) UiShapes.RoundedRect(r.X, r.Y, r.Width, r.Height, c.Radius, C(c.Color));
                else if (c.Rotation != 0)
                    Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), c.Rotation, C(c.Color));
                else
                    Raylib.DrawRectangleRec(R(r), C(c.Color));
                break;
            case UiDrawKind.RectOutline:
                if (c.Color.A8 == 0) break;
                if (c.Radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, c.Radius), 8, c.Thickness, C(c.Color));
                else Raylib.DrawRectangleLinesEx(R(r), c.Thickness, C(c.Color));
                break;
            case UiDrawKind.Ellipse:
                if (c.Color.A8 == 0) break;
                UiShapes.Disc(r.Center, r.Width / 2, r.Height / 2, C(c.Color));
                break;
            case UiDrawKind.Ring:
            {
                if (c.Color.A8 == 0) break;
                float outer = MathF.Min(r.Width, r.Height) / 2;
                UiShapes.Ring(r.Center, MathF.Max(0, outer - c.Thickness), outer, C(c.Color));
                break;
            }
            case UiDrawKind.Sector:
                if (c.Color.A8 == 0) break;
                // Engine angles run clockwise from straight up; the shapes' run clockwise from the right.
                UiShapes.Sector(r.Center, MathF.Min(r.Width, r.Height) / 2, c.StartAngle - 90, c.EndAngle - 90, C(c.Color));
                break;
            case UiDrawKind.Text:
                DrawText(c, ui);
                break;
            case UiDrawKind.Texture:
                DrawTexture(c, ui);
                break;
            case UiDrawKind.PushClip:
                Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                break;
            case UiDrawKind.PopClip:
                if (r == RectF.Infinite) Raylib.EndScissorMode();
                else Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                break;
        }
    }

    private static float Roundness(RectF r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0f, 1f);
    }

    private static void DrawText(in UiDrawCommand c, UiSystem ui)
    {
        var text = c.Text!;
        float size = c.FontSize;
        var colour = C(c.Color);
        if (!c.Centered)
        {
            DrawRun(text, new Vector2(c.Rect.X, c.Rect.Y), size, colour);
            return;
        }
        float w = s_measurer!.MeasureWidth(text, size);
        var center = c.Rect.Center;
        if (c.Rotation == 0)
        {
            DrawRun(text, new Vector2(center.X - w / 2, center.Y - size / 2), size, colour);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        DrawRun(text, new Vector2(-w / 2, -size / 2), size, colour);
        Rlgl.PopMatrix();
    }

    /// <summary>Draws a line in the game's font with its top-left corner at <paramref name="at"/> (screen pixels).</summary>
    public static void DrawString(string text, Vector2 at, float size, Color colour)
    {
        if (s_measurer == null) return;
        DrawRun(text, at, size, colour);
    }

    /// <summary>Width in pixels of a line in the game's font.</summary>
    public static float Measure(string text, float size) => s_measurer?.MeasureWidth(text, size) ?? 0f;

    private static readonly List<Knockabout.Engine.Rendering.WorldText> s_worldTexts = new();

    /// <summary>
    /// Draws every visible <see cref="Knockabout.Engine.Rendering.WorldText"/> at its object's place through the camera's
    /// view-projection (row-vector layout); <paramref name="focal"/> is the projection's vertical scale.
    /// </summary>
    public static void DrawWorldTexts(Runtime runtime, Matrix4x4 viewProjection, float focal, int width, int height)
    {
        if (s_measurer == null) return;
        s_worldTexts.Clear();
        runtime.FindAll(s_worldTexts);
        foreach (var t in s_worldTexts)
        {
            if (!t.Visible || t.Text.Length == 0) continue;
            var clip = Vector4.Transform(new Vector4(t.Transform.Position, 1f), viewProjection);
            if (clip.W <= 0.05f) continue;
            float size = t.Height * MathF.Abs(t.Transform.LossyScale.Y) * focal * height * 0.5f / clip.W;
            if (size < 2f) continue;
            var centre = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
            var at = centre - new Vector2(Measure(t.Text, size) * 0.5f, size * 0.5f);
            if (t.Outline.A > 0f)
            {
                float r = MathF.Max(1f, size / 14f);
                var rim = C(t.Outline);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    DrawRun(t.Text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, size, rim);
                }
            }
            DrawRun(t.Text, at, size, C(t.Color));
        }
    }

    // Glyph by glyph: the same advances the measurer uses, and no string marshalling every frame.
    private static void DrawRun(string text, Vector2 at, float size, Color colour)
    {
        float x = at.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp != ' ' && cp != '\u200B') Raylib.DrawTextCodepoint(s_font, cp, new Vector2(x, at.Y), size, colour);
            x += s_measurer!.Advance(cp, size);
        }
    }

    private static void DrawTexture(in UiDrawCommand c, UiSystem ui)
    {
        if (c.Key == null || !ui.Textures.TryGet(c.Key, out var src)) return;
        if (!s_textures.TryGetValue(c.Key, out var entry) || entry.version != src.Version)
        {
            if (entry.version != 0) Raylib.UnloadTexture(entry.tex);
            fixed (byte* p = src.Rgba)
            {
                var img = new Image { Data = p, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = (Raylib.LoadTextureFromImage(img), src.Version);
            }
            Raylib.SetTextureFilter(entry.tex, TextureFilter.Bilinear);
            s_textures[c.Key] = entry;
        }
        var s = c.Source;
        var source = new Rectangle(s.X * src.Width, s.Y * src.Height, s.Width * src.Width, s.Height * src.Height);
        var r = c.Rect;
        var dest = new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height);
        Raylib.DrawTexturePro(entry.tex, source, dest, new Vector2(r.Width / 2, r.Height / 2), c.Rotation, C(c.Color));
    }

    /// <summary>Text widths from the loaded font's own advances (what raylib's text drawing steps by).</summary>
    private sealed class FontMeasurer : ITextMeasurer
    {
        private readonly float[] _advance = new float[0x10000];
        private readonly float _fallback;

        public FontMeasurer(Font font)
        {
            float baseSize = MathF.Max(1, font.BaseSize);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                if (g.Value < 0 || g.Value >= _advance.Length) continue;
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                _advance[g.Value] = adv / baseSize;
            }
            _fallback = _advance['?'] > 0 ? _advance['?'] : 0.5f;
        }

        public float Advance(int cp, float size)
        {
            if (cp == '\u200B') return 0;
            float a = cp >= 0 && cp < _advance.Length ? _advance[cp] : 0;
            return (a > 0 ? a : _fallback) * size;
        }

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            float w = 0;
            for (int i = 0; i < text.Length; i++) w += Advance(text[i], fontSize);
            return w;
        }

        public float LineHeight(float fontSize) => fontSize * 1.17f;
    }
}
