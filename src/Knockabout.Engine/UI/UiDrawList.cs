using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle, rounded by <see cref="UiDrawCommand.Radius"/> pixels, turned by <see cref="UiDrawCommand.Rotation"/> when square-cornered.</summary>
    Rect,
    /// <summary>A rectangle's outline of <see cref="UiDrawCommand.Thickness"/> pixels.</summary>
    RectOutline,
    /// <summary>A filled ellipse inside the rectangle.</summary>
    Ellipse,
    /// <summary>A ring inside the rectangle, <see cref="UiDrawCommand.Thickness"/> pixels wide.</summary>
    Ring,
    /// <summary>A pie slice of the circle inside the rectangle from <see cref="UiDrawCommand.StartAngle"/> to <see cref="UiDrawCommand.EndAngle"/> (degrees, clockwise from up).</summary>
    Sector,
    /// <summary>One run of text with its top-left corner at the rectangle's corner, <see cref="UiDrawCommand.FontSize"/> pixels tall.</summary>
    Text,
    /// <summary>A generated texture by <see cref="UiDrawCommand.Key"/>, showing the part <see cref="UiDrawCommand.Source"/> (fractions of the texture).</summary>
    Texture,
    /// <summary>Restricts the following commands to the rectangle (nested clips are already intersected).</summary>
    PushClip,
    PopClip,
}

/// <summary>One drawing step in screen pixels (top-left origin). The backend only executes these.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float Radius;
    public float Thickness;
    public float Rotation;
    public float StartAngle;
    public float EndAngle;
    public float FontSize;
    public string? Text;
    public string? Key;
    public RectF Source;
    /// <summary>Text: centre the text in <see cref="Rect"/> and turn it about that centre.</summary>
    public bool Centered;
}

/// <summary>The frame's UI drawing, in order. Reused between frames.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new(512);
    private readonly List<RectF> _clips = new();

    public IReadOnlyList<UiDrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    /// <summary>Screen pixels per canvas unit of the element being drawn.</summary>
    internal float Scale = 1f;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void Add(in UiDrawCommand c) => _commands.Add(c);

    internal void Rect(RectF r, Color c, float radius = 0, float rotation = 0)
    {
        if (c.A <= 0.001f || r.Width <= 0 || r.Height <= 0) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = r.Scaled(Scale), Color = c, Radius = radius * Scale, Rotation = rotation });
    }

    internal void Outline(RectF r, Color c, float thickness, float radius = 0)
    {
        if (c.A <= 0.001f) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = r.Scaled(Scale), Color = c, Thickness = thickness * Scale, Radius = radius * Scale });
    }

    internal void Ellipse(RectF r, Color c)
    {
        if (c.A <= 0.001f) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.Ellipse, Rect = r.Scaled(Scale), Color = c });
    }

    internal void Ring(RectF r, Color c, float thickness)
    {
        if (c.A <= 0.001f) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.Ring, Rect = r.Scaled(Scale), Color = c, Thickness = thickness * Scale });
    }

    internal void Sector(RectF r, Color c, float start, float end)
    {
        if (c.A <= 0.001f || end - start <= 0.01f) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.Sector, Rect = r.Scaled(Scale), Color = c, StartAngle = start, EndAngle = end });
    }

    internal void Text(string text, Vector2 topLeft, float fontSize, Color c, float rotation = 0)
    {
        if (c.A <= 0.001f || text.Length == 0) return;
        _commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Rect = new RectF(topLeft.X * Scale, topLeft.Y * Scale, 0, 0),
            Color = c,
            FontSize = fontSize * Scale,
            Text = text,
            Rotation = rotation,
        });
    }

    internal void Glyph(string text, RectF box, float fontSize, Color c, float rotation)
    {
        if (c.A <= 0.001f || text.Length == 0) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = box.Scaled(Scale), Color = c, FontSize = fontSize * Scale, Text = text, Rotation = rotation, Centered = true });
    }

    internal void Texture(string key, RectF r, RectF source, Color c, float rotation = 0)
    {
        if (c.A <= 0.001f) return;
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.Texture, Rect = r.Scaled(Scale), Source = source, Color = c, Key = key, Rotation = rotation });
    }

    internal void PushClip(RectF r)
    {
        var s = r.Scaled(Scale);
        if (_clips.Count > 0) s = s.Intersect(_clips[^1]);
        _clips.Add(s);
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = s });
    }

    internal void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        _commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Rect = _clips.Count > 0 ? _clips[^1] : RectF.Infinite });
    }
}
