/*
 * Holds one light's settings as plain data with unchecked setters, which CopyFrom carries over
 * from another Light.
 */
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    public bool Shadows { get; set; } = true;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Light)source;
        // A setting added to this class must be copied here too, or the copy keeps its own value.
        Color = s.Color; Intensity = s.Intensity; Ambient = s.Ambient; Shadows = s.Shadows;
    }
}
