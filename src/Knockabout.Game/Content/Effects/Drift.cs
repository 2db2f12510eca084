using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content.Effects;

/// <summary>
/// Moves a small piece of an effect (a plus sign, a label) each time the effect plays: after
/// <see cref="delay"/> seconds it pops up to full size, travels at <see cref="velocity"/> (metres per
/// second in its parent's frame), turns <see cref="spin"/> degrees per second about its up axis and
/// shrinks away by <see cref="lifetime"/>. With <see cref="faceCamera"/> it keeps turned toward the
/// main camera. It never deactivates itself, so re-activating the effect replays it from the start.
/// </summary>
public sealed class Drift : Behaviour
{
    public float delay;
    public float lifetime = 1f;
    public Vector3 velocity;
    public float spin;
    public bool faceCamera;
    /// <summary>Share of the lifetime spent growing in (the rest holds, then the last quarter shrinks).</summary>
    public float popShare = 0.15f;

    private Vector3 _startPosition;
    private Vector3 _startScale;
    private bool _placed;
    private float _age;
    private float _turned;

    /// <summary>True once the piece has finished its path for this play.</summary>
    public bool IsDone => _age >= delay + lifetime;

    protected override void OnEnabled()
    {
        if (!_placed)
        {
            _startPosition = Transform.LocalPosition;
            _startScale = Transform.LocalScale;
            _placed = true;
        }
        _age = 0f;
        _turned = 0f;
        Apply();
    }

    protected override void OnDisabled()
    {
        if (!_placed) return;
        Transform.LocalPosition = _startPosition;
        Transform.LocalScale = _startScale;
    }

    protected override void Update()
    {
        if (IsDone) return;
        _age += Time.Delta;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (!faceCamera || IsDone) return;
        var cam = Camera.Main;
        if (cam == null) return;
        // Turned like the camera itself, so the piece reads flat on screen wherever it is.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _turned * MathF.PI / 180f);
        Transform.Rotation = cam.Transform.Rotation * turn;
    }

    private void Apply()
    {
        float t = _age - delay;
        float size;
        if (t < 0f) size = 0f;
        else if (t >= lifetime) size = 0f;
        else
        {
            float u = t / MathF.Max(lifetime, 1e-3f);
            float grow = popShare > 0f ? MathF.Min(1f, u / popShare) : 1f;
            // A small overshoot on arrival makes the piece pop rather than fade in.
            float pop = grow < 1f ? grow * (1.25f - 0.25f * grow) : 1f;
            float shrink = u > 0.75f ? 1f - (u - 0.75f) / 0.25f : 1f;
            size = pop * shrink;
        }
        float moved = MathF.Max(0f, MathF.Min(t, lifetime));
        Transform.LocalPosition = _startPosition + velocity * moved;
        // A scale of exactly 0 would make the drawing matrix singular; far below a pixel is enough.
        Transform.LocalScale = _startScale * MathF.Max(size, 1e-4f);
        if (spin != 0f && !faceCamera)
        {
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * moved * MathF.PI / 180f);
        }
        _turned = spin * moved;
    }
}
