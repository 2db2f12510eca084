using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;

namespace Knockabout.Game.Cameras;

/// <summary>
/// Frames the menu fighter: a skin shown larger than normal moves the camera sideways, up and back in
/// proportion to the enlargement, and a normal-size skin sends it home.
/// </summary>
public sealed class MenuCamera : Behaviour
{
    /// <summary>The menu fighter, whose local scale is the shown skin's size.</summary>
    public GameObject? ragdollStatic;

    protected override void Update()
    {
        if (ragdollStatic == null) return;
        var s = ragdollStatic.Transform.LocalScale;
        var goal = s == Vector3.One ? Vector3.Zero : new Vector3((s.X - 1f) * 2f, s.Y - 1f, (s.Z - 1f) * -5f);
        Transform.LocalPosition = MathUtil.Lerp(Transform.LocalPosition, goal, Time.Delta * 5f);
    }
}
