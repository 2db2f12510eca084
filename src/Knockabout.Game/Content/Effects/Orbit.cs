using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Content.Effects;

/// <summary>Turns its object about its own up axis at <see cref="degreesPerSecond"/>, with an optional bob of <see cref="bobHeight"/> metres at <see cref="bobRate"/> hertz (stars circling a dizzy head).</summary>
public sealed class Orbit : Behaviour
{
    public float degreesPerSecond = 180f;
    public float bobHeight;
    public float bobRate = 1f;

    private Vector3 _base;
    private float _time;
    private bool _placed;

    protected override void OnEnabled()
    {
        if (!_placed) { _base = Transform.LocalPosition; _placed = true; }
        _time = 0f;
    }

    protected override void Update()
    {
        _time += Time.Delta;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * _time * MathF.PI / 180f);
        if (bobHeight != 0f)
            Transform.LocalPosition = _base + new Vector3(0f, bobHeight * MathF.Sin(MathF.Tau * bobRate * _time), 0f);
    }
}
