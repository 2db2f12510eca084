/*
 * Lets animation clips read and write an element's Color one channel at a time, claiming only
 * properties from ColorR upward in the enum's order.
 */
namespace Knockabout.Engine.UI;

public abstract partial class UiElement
{
    // ---- animation: clips drive the element's colour; scale and turns go through its placement ----

    bool Animation.IAnimatable.Animates(Animation.AnimatedProperty property) => property >= Animation.AnimatedProperty.ColorR;

    /// <summary>
    /// Anything but the four channels reads as 0, while SetAnimated writes the colour back
    /// unchanged for it.
    /// </summary>
    float Animation.IAnimatable.GetAnimated(Animation.AnimatedProperty property) => property switch
    {
        Animation.AnimatedProperty.ColorR => Color.R,
        Animation.AnimatedProperty.ColorG => Color.G,
        Animation.AnimatedProperty.ColorB => Color.B,
        Animation.AnimatedProperty.ColorA => Color.A,
        _ => 0f,
    };

    void Animation.IAnimatable.SetAnimated(Animation.AnimatedProperty property, float value)
    {
        // Each call replaces one channel in a copy, so animating ColorA to 0.5 keeps the current
        // R, G and B.
        var c = Color;
        Color = property switch
        {
            Animation.AnimatedProperty.ColorR => c with { R = value },
            Animation.AnimatedProperty.ColorG => c with { G = value },
            Animation.AnimatedProperty.ColorB => c with { B = value },
            Animation.AnimatedProperty.ColorA => c with { A = value },
            _ => c,
        };
    }
}
