using Knockabout.Engine.Core;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// A line of text standing at its object's position in the world, drawn in the game's font facing
/// the screen, over the 3D view and under the UI, at a size that shrinks with distance. For words
/// that belong to a place or an effect (a critical hit) rather than to the screen.
/// </summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line of the text in metres, before the object's scale. Default 1.</summary>
    public float Height { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Colour of the rim drawn around each letter; fully clear draws none.</summary>
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0f);

    public bool Visible { get; set; } = true;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (WorldText)source;
        Text = s.Text; Height = s.Height; Color = s.Color; Outline = s.Outline; Visible = s.Visible;
    }
}
