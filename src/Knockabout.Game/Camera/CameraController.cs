using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Game.Match;
using Knockabout.Game.Data;

namespace Knockabout.Game.Cameras;

/// <summary>
/// Orbit rig: the pivot follows the watched fighter (1.5 above its follow point) with a smoothing of
/// 25 physics steps, and the camera hanging from the pivot looks at that point. The shake moves the
/// pivot by 2.5 times its offset; while time stands still the pivot drifts back in real time.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const float LookHeight = 1.5f;
    public const float ShakeFactor = 2.5f;
    public const float SmoothSteps = 25f;

    [NotCopied] public MainScript? mainScript;
    /// <summary>The orbit pivot the camera hangs from.</summary>
    public GameObject? cameraOrbit;
    [NotCopied] public Vector3 targetPosition;
    [NotCopied] public Vector3 velocity;

    protected override void Start()
    {
        mainScript = GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        Snap();
    }

    protected override void OnEnabled()
    {
        if (mainScript != null) Snap();
    }

    private void Snap()
    {
        if (mainScript == null) return;
        targetPosition = mainScript.WatchedPoint + new Vector3(0, LookHeight, 0);
        if (cameraOrbit != null) cameraOrbit.Transform.Position = targetPosition;
        Transform.LookAt(targetPosition);
    }

    protected override void PhysicsUpdate()
    {
        if (mainScript == null || cameraOrbit == null) return;
        float step = Time.PhysicsStep;
        targetPosition = mainScript.WatchedPoint + new Vector3(0, LookHeight, 0);
        var goal = targetPosition + ShakeFactor * mainScript.shaking;
        var pivot = cameraOrbit.Transform;
        pivot.Position = MathUtil.SmoothDamp(pivot.Position, goal, ref velocity, step * SmoothSteps, step);
        Transform.LookAt(targetPosition);
    }

    protected override void LateUpdate()
    {
        if (mainScript == null || cameraOrbit == null || !mainScript.stopMode) return;
        var pivot = cameraOrbit.Transform;
        pivot.Position = MathUtil.Slerp(pivot.Position, targetPosition, MathUtil.Clamp01(Time.RealDelta));
        Transform.LookAt(targetPosition);
    }
}
