using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Game.Match;
using Knockabout.Game.Data;

namespace Knockabout.Game.Cameras;

/// <summary>
/// Chase rig: a camera of fixed orientation that keeps 28 behind the watched fighter along its own view,
/// smoothed over 10 physics steps, shaken by the match driver's offset.
/// </summary>
public sealed class CameraController2 : Behaviour
{
    public const float Distance = 28f;
    public const float SmoothSteps = 10f;

    [NotCopied] public MainScript? mainScript;
    [NotCopied] public Vector3 velocity;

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
        Transform.Position = mainScript.WatchedPoint - Distance * Transform.Forward + Transform.Up;
    }

    protected override void PhysicsUpdate()
    {
        if (mainScript == null) return;
        float step = Time.PhysicsStep;
        var goal = mainScript.WatchedPoint - Distance * Transform.Forward + Vector3.UnitY + mainScript.shaking;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal, ref velocity, step * SmoothSteps, step);
    }
}
