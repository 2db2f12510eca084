using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Match;
using Knockabout.Game.Data;

namespace Knockabout.Game.Cameras;

/// <summary>
/// Chase rig: a camera of fixed orientation that keeps 28 behind the watched fighter along its own view,
/// smoothed over 10 physics steps, shaken by the match driver's offset. It holds the watched point at
/// <see cref="ViewHeight"/> of the picture's height, above the HUD's sticks along the bottom of the screen,
/// so the fighter's feet stay clear of them even while the camera trails a walk toward it.
/// </summary>
public sealed class CameraController2 : Behaviour
{
    public const float Distance = 28f;
    public const float SmoothSteps = 10f;
    /// <summary>
    /// Where the watched point (the fighter's chest) sits, as a fraction of the picture's height from its
    /// bottom. The HUD's sticks take roughly the lowest 40%; at 0.6 the feet stand about half-way up.
    /// </summary>
    public const float ViewHeight = 0.6f;

    [NotCopied] public MainScript? mainScript;
    [NotCopied] public Vector3 velocity;
    private Camera? _camera;

    protected override void Start()
    {
        mainScript = GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        Place();
    }

    protected override void OnEnabled()
    {
        if (mainScript != null) Place();
    }

    private void Place()
    {
        if (mainScript == null) return;
        Transform.Position = mainScript.WatchedPoint + Offset();
    }

    protected override void PhysicsUpdate()
    {
        if (mainScript == null) return;
        float step = Time.PhysicsStep;
        var goal = mainScript.WatchedPoint + Offset() + mainScript.shaking;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal, ref velocity, step * SmoothSteps, step);
    }

    /// <summary>
    /// From the watched point to the camera: back along the view, and down along the camera's own up axis
    /// by as much as lifts the point to <see cref="ViewHeight"/> of the picture at that distance.
    /// </summary>
    public Vector3 Offset()
    {
        _camera ??= GetComponent<Camera>();
        float fov = _camera != null ? _camera.FieldOfView : 60f;
        float halfHeight = Distance * MathF.Tan(fov * MathF.PI / 360f);
        return -Distance * Transform.Forward - (2f * ViewHeight - 1f) * halfHeight * Transform.Up;
    }
}
