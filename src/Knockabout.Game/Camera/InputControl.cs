using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Cameras;

/// <summary>
/// Camera controls of the orbit rig: the camera stick (or Q/E and Z/X, or the pad's bumpers) turns and
/// tilts the pivot, the mouse wheel zooms it, and while time is stopped the two fighter sticks fly it.
/// Sits on the camera that hangs from the pivot, whose axes orient the free-camera moves.
/// </summary>
public sealed class InputControl : Behaviour
{
    public const float MinTilt = 15f;
    public const float MaxTilt = 100f;

    public GameObject? cameraOrbit;
    /// <summary>The HUD's camera stick, and its movement and attack sticks that fly the camera while time is stopped (scene data).</summary>
    public Joystick? cameraStick, moveStick, attackStick;
    [NotCopied] public MainScript? mainScript;
    /// <summary>Degrees of pivot turn per frame at full deflection.</summary>
    public float rotateSpeed = 3f;
    [NotCopied] public Vector3 rotateDir;
    [NotCopied] public Vector3 moveDir;
    [NotCopied] public Vector3 upDir;

    protected override void Start() =>
        mainScript = GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();

    protected override void Update()
    {
        if (cameraOrbit == null) return;
        var input = InputState.Of(GameObject.Runtime!);
        var keys = Bindings.Of(GameObject.Runtime!);
        var pivot = cameraOrbit.Transform;

        float h = cameraStick != null ? cameraStick.Horizontal : 0f;
        float v = cameraStick != null ? cameraStick.Vertical : 0f;
        if (h == 0f && v == 0f)
        {
            h = keys.Axis(input, GameAction.TurnLeft, GameAction.TurnRight);
            v = keys.Axis(input, GameAction.TiltDown, GameAction.TiltUp);
        }
        rotateDir = new Vector3(h, 0, v);
        if (rotateDir.Length() != 0f)
        {
            float tilt = v * rotateSpeed;
            var e = pivot.EulerAngles;
            if (e.Z + tilt <= MinTilt || e.Z + tilt >= MaxTilt) tilt = 0f;
            pivot.Rotation = Euler.FromEuler(e.X, e.Y + h * rotateSpeed, e.Z + tilt);
        }

        if (mainScript != null && mainScript.stopMode)
        {
            float mh = moveStick != null ? moveStick.Horizontal : 0f, mv = moveStick != null ? moveStick.Vertical : 0f;
            float ah = attackStick != null ? attackStick.Horizontal : 0f, av = attackStick != null ? attackStick.Vertical : 0f;
            if (mh == 0f && mv == 0f)
            {
                mh = keys.Axis(input, GameAction.MoveLeft, GameAction.MoveRight);
                mv = keys.Axis(input, GameAction.MoveBack, GameAction.MoveForward);
            }
            if (ah == 0f && av == 0f)
            {
                ah = keys.Axis(input, GameAction.AttackLeft, GameAction.AttackRight);
                av = keys.Axis(input, GameAction.AttackBack, GameAction.AttackForward);
            }
            moveDir = new Vector3(mh, 0, mv);
            upDir = new Vector3(ah, 0, av);
            if (moveDir.Length() != 0f) pivot.Position += Transform.Forward * (mv / 10f) + Transform.Right * (mh / 10f);
            if (upDir.Length() != 0f) pivot.Position += Transform.Up * (av / 10f);
        }

        float a = Bindings.GetAxis(input, Bindings.ScrollAxis);
        if (a != 0f) pivot.LocalScale *= 1f - a;
    }
}
