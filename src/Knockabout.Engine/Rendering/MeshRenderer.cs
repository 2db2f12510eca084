using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Rendering;

/// <summary>Low-poly shapes the renderer draws. Unit sizes: cube 1 on each side, sphere diameter 1, capsule and cylinder 1 wide and 2 tall, plane 10 × 10 (as a designer's ground).</summary>
public enum PrimitiveShape { Cube, Sphere, Capsule, Cylinder, Plane }

/// <summary>Draws a primitive shape with a colour at the object's placement, with an optional local offset, turn and size.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;
    public Color Color { get; set; } = Color.White;

    /// <summary>Placement of the shape inside the object (metres, in the object's frame before its scale).</summary>
    public Vector3 Offset { get; set; }
    public Quaternion OffsetRotation { get; set; } = Quaternion.Identity;
    public Vector3 Size { get; set; } = Vector3.One;

    public bool Visible { get; set; } = true;
    public bool CastsShadows { get; set; } = true;

    /// <summary>Static geometry may be merged into one mesh by the renderer.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Drawn without lighting (glows, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>The shape's world matrix (System.Numerics row-vector layout).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(OffsetRotation) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorldMatrix;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshRenderer)source;
        Shape = s.Shape; Color = s.Color; Offset = s.Offset; OffsetRotation = s.OffsetRotation; Size = s.Size;
        Visible = s.Visible; CastsShadows = s.CastsShadows; IsStatic = s.IsStatic; Unlit = s.Unlit;
    }
}
