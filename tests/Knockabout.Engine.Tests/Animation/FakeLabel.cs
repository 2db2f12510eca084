/*
 * Gives the animation tests a component that takes animated values itself and keeps them in plain
 * fields that can be read back. Animates says which properties it takes; GetAnimated and
 * SetAnimated then read and write those.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Animation;

/// <summary>Stands in for a UI label: takes scale and colour, leaves the rest to the placement.</summary>
internal sealed class FakeLabel : Behaviour, IAnimatable
{
    public Vector2 scale = Vector2.One;
    public Color color = Color.White;

    /// <summary>
    /// Depends on the enum's order: ColorR and whatever follows it count as colour.
    /// </summary>
    public bool Animates(AnimatedProperty p) => p is AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or >= AnimatedProperty.ColorR;

    /// <summary>
    /// The last arm answers for alpha and for anything else, so ask Animates first.
    /// </summary>
    public float GetAnimated(AnimatedProperty p) => p switch
    {
        AnimatedProperty.ScaleX => scale.X,
        AnimatedProperty.ScaleY => scale.Y,
        AnimatedProperty.ColorR => color.R,
        AnimatedProperty.ColorG => color.G,
        AnimatedProperty.ColorB => color.B,
        _ => color.A,
    };

    public void SetAnimated(AnimatedProperty p, float v)
    {
        // Properties not listed are ignored.
        switch (p)
        {
            case AnimatedProperty.ScaleX: scale.X = v; break;
            case AnimatedProperty.ScaleY: scale.Y = v; break;
            case AnimatedProperty.ColorR: color = color with { R = v }; break;
            case AnimatedProperty.ColorG: color = color with { G = v }; break;
            case AnimatedProperty.ColorB: color = color with { B = v }; break;
            case AnimatedProperty.ColorA: color = color with { A = v }; break;
        }
    }
}
