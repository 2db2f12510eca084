using System.Collections;
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;

namespace Knockabout.Game.Fighter;

public sealed partial class RagdollPlayer
{
    /// <summary>The hip's vertical spring on the ground, and the stiffness it climbs toward in the air or limp.</summary>
    public const float HipSpringGround = 500f, HipSpringAir = 5000f;

    /// <summary>Upward speed change of a jump, units per second.</summary>
    public const float JumpSpeed = 8f;

    private static readonly Quaternion BentForward = Euler.FromEuler(-90f, 0f, 0f);

    private bool Started => match?.startGame ?? false;

    protected override void PhysicsUpdate()
    {
        float dt = Time.Delta;
        var here = Transform.Position;
        velocity = Vector3.Distance(here, pos) / dt / 5f;
        pos = here;
        if (!Started || isDead || rb is null || !rb) return;

        var body = rb!;
        var forward = Transform.Forward;
        if (!isIdling && !isSleeping && skinMainInfo)
        {
            var head_rb = head?.GameObject.GetComponent<RigidBody>();
            if (skinMainInfo!.isRunner)
            {
                head_rb?.AddForce(forward * 100f);
                fistR_rb?.AddForce(-forward * 20f);
                fistL_rb?.AddForce(-forward * 20f);
            }
            else if (skinMainInfo.isCreature)
            {
                head_rb?.AddForce(forward * 100f);
                fistR_rb?.AddForce(forward * 20f);
                fistL_rb?.AddForce(forward * 20f);
            }
        }

        HipTarget(dt, forward);
        Righting(dt);
        AttackDrive();

        if (!Direction(out var dir, out bool turn)) return;
        if (turn)
        {
            var flat = new Vector3(dir.X, 0f, dir.Z);
            if (flat.LengthSquared() > 1e-12f)
            {
                var look = MathUtil.LookRotation(flat);
                var current = body.Rotation;
                float angle = MathUtil.Angle(look, current);
                // Turned back toward the current rotation by at most Δt degrees: the fighter faces its way at once.
                body.MoveRotation(angle > 1e-4f ? MathUtil.Slerp(look, current, MathF.Min(1f, dt / angle)) : look);
            }
        }
        float speed = skinMainInfo ? skinMainInfo!.walkSpeed : 6.5f;
        body.MovePosition(body.Position + forward * dt * speed);
        JamTest(body, dt);
    }

    /// <summary>A fighter told to walk that has not moved at all for this long is jammed (see <see cref="JamTest"/>).</summary>
    public const float JamSeconds = 0.5f;
    /// <summary>Measured speed under which a walking fighter counts as not moving at all (a brisk walk reads about 1.3).</summary>
    public const float JamSpeed = 0.02f;
    private float _jamTime;

    // Pressed into the foot of a wall, the root can lock fast: the wall's and the ground's touches
    // hold each other up by friction above 1 with impulses the solver carries from step to step, and
    // no walk, turn or hop moves it again. A fighter that walks without moving at all for half a second
    // has its touches solved afresh.
    private void JamTest(RigidBody body, float dt)
    {
        if (velocity >= JamSpeed) { _jamTime = 0f; return; }
        _jamTime += dt;
        if (_jamTime < JamSeconds) return;
        _jamTime = 0f;
        body.ForgetContactImpulses();
    }

    /// <summary>
    /// The torso joints' drive while bending down to pick up: the pose bends against this one; the
    /// skin's standing drive is stiffer (so a swing does not fold the fighter over) and would fold the
    /// fighter past its fists' reach.
    /// </summary>
    public static readonly JointDrive PickBendDrive = new(3000f, 300f, 3000f);

    private bool _bendDrive;
    private JointDrive _upperStand, _midStand;

    // Picking swaps the torso joints onto the bending drive and back; a limp joint keeps its spring of 0.
    private void TorsoDrive(bool bending)
    {
        if (bending == _bendDrive) return;
        var uj = upperBod?.GameObject.GetComponent<SixAxisJoint>();
        var mj = midBod?.GameObject.GetComponent<SixAxisJoint>();
        if (bending)
        {
            if (uj != null && uj) { _upperStand = uj.RotationDrive; uj.RotationDrive = PickBendDrive; }
            if (mj != null && mj) { _midStand = mj.RotationDrive; mj.RotationDrive = PickBendDrive; }
        }
        else
        {
            if (uj != null && uj) uj.RotationDrive = uj.RotationDrive.PositionSpring == 0f ? _upperStand with { PositionSpring = 0f } : _upperStand;
            if (mj != null && mj) mj.RotationDrive = mj.RotationDrive.PositionSpring == 0f ? _midStand with { PositionSpring = 0f } : _midStand;
        }
        _bendDrive = bending;
    }

    private void HipTarget(float dt, Vector3 forward)
    {
        if (_hipJoint is null || !_hipJoint) return;
        var joint = _hipJoint!;
        TorsoDrive(isPicking && !isSleeping);
        if (!isPicking || isSleeping)
        {
            if (joint.TargetPosition != Vector3.Zero) joint.TargetPosition = MathUtil.Lerp(joint.TargetPosition, Vector3.Zero, dt * 25f);
            return;
        }
        joint.TargetPosition = MathUtil.Lerp(joint.TargetPosition, new Vector3(0, 5f, 0), dt);
        var up = Transform.Up;
        var right = Transform.Right;
        fistR_rb?.AddForce(-up * 100f - right * 100f + forward * 100f);
        fistL_rb?.AddForce(-up * 100f + right * 100f + forward * 100f);
        if (upperBod?.GameObject.GetComponent<SixAxisJoint>() is { } uj && uj) uj.TargetRotation = BentForward;
        if (midBod?.GameObject.GetComponent<SixAxisJoint>() is { } mj && mj) mj.TargetRotation = BentForward;
    }

    private void Righting(float dt)
    {
        if (!isWaking || hip_rb is null || !hip_rb) return;
        var e = Euler.ToEuler(hip_rb!.Rotation);
        if (e.X == 0f || e.Z == 0f) return;
        hip_rb.Rotation = MathUtil.Lerp(hip_rb.Rotation, Euler.FromEuler(0f, e.Y, 0f), dt * 5f);
        if (isSleeping && rb)
        {
            var r = Euler.ToEuler(rb!.Rotation);
            rb.Rotation = MathUtil.Lerp(rb.Rotation, Euler.FromEuler(0f, r.Y, 0f), dt * 5f);
        }
    }

    /// <summary>Where the fighter heads this step; false when it stands still.</summary>
    private bool Direction(out Vector3 dir, out bool turn)
    {
        dir = default;
        turn = true;
        if (bot)
        {
            if (isSleeping || isFrozen) return false;
            if (isIdling)
            {
                if (!isSpinning) return false;
                turn = false;
                return true;
            }
            if (isSpinning) { turn = false; return true; }
            if (navDistance > 0.5f && agent) { dir = Heading - Transform.Position; return true; }
            return false;
        }
        if (isSleeping || isFrozen || isIdling) return false;
        var cam = match?.mainCamera;
        dir = cam != null && cam.GameObject ? Vector3.Transform(movementDir, cam.Rotation) : movementDir;
        return true;
    }

    // The frame: a bot takes its own steps, a drop that has run its course ends, the hip's spring
    // follows the footing, then the pending hit is handled. Only a fighter in a match reads the
    // player's sticks and keys; the hit processing still runs for every fighter.
    protected override void Update()
    {
        if (bot) BotFrame();
        DropFrame();
        HipSpring();
        HitsFrame();
    }

    // The hip's spring stiffens while the fighter is off its feet, and drops back once it stands.
    private void HipSpring()
    {
        if (_hipJoint is null || !_hipJoint) return;
        var joint = _hipJoint!;
        bool g = isGrounded && !isSleeping && !isDead;
        float spring = joint.YDrive.PositionSpring;
        if (g || spring == HipSpringAir)
        {
            if (spring != HipSpringGround) joint.YDrive = joint.YDrive with { PositionSpring = HipSpringGround };
        }
        else
        {
            joint.YDrive = joint.YDrive with { PositionSpring = spring + (HipSpringAir - spring) * MathUtil.Clamp01(Time.Delta) };
        }
    }

    // ---- ground test on the root collider's contacts ----

    protected override void OnContactBegin(Contact contact) => OnStrikeContact(contact);

    protected override void OnTriggerBegin(Collider other) => OnFatalTriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => OnFatalTriggerStay(other);

    protected override void OnContactStay(Contact contact)
    {
        OnCrushContact(contact);
        if (isDead || isGrounded) return;
        var touched = contact.OtherBody is { } b && b ? b.GameObject : contact.OtherObject;
        if (touched is null || !touched) return;
        if (activeSkin && touched.Transform.IsChildOf(activeSkin!.Transform)) return;
        if (touched.Tag == Tags.NonGround) return;
        var touchedRoot = touched.Transform.Root.GameObject;
        if (touchedRoot.GetComponent<WeaponMainInfo>() is { } w && w) { if (w.ownedBy != GameObject) isGrounded = true; return; }
        if (touchedRoot.GetComponent<ItemStats>() is { } it && it) { if (it.ownedBy != GameObject) isGrounded = true; return; }
        isGrounded = true;
    }

    protected override void OnContactEnd(Contact contact) => isGrounded = false;

    // ---- jumping ----

    /// <summary>Jumps if the fighter stands, is awake and is not already jumping.</summary>
    public IEnumerator Jump()
    {
        if (isSleeping || isDead || !isGrounded || isJumping) yield break;
        isJumping = true;
        if (au && !au!.IsPlaying && gameData is { jump: { Length: > 0 } clips })
        {
            var clip = clips[Runtime.Current.Random.Range(0, clips.Length)];
            if (clip != null) au.PlayOneShot(clip);
        }
        rb?.AddForce(new Vector3(0, JumpSpeed, 0), ForceMode.VelocityChange);
        yield return Wait.Seconds(0.5f);
        isJumping = false;
    }

    /// <summary>A bot's hop over what blocks it: a short pause, then a jump.</summary>
    public IEnumerator JumpOver()
    {
        isIdling = true;
        isHopping = true;
        yield return Wait.Seconds(Runtime.Current.Random.Range(0.25f, 0.5f));
        StartRoutine(Jump());
        yield return Wait.Seconds(0.5f);
        isIdling = false;
        isHopping = false;
    }
}
