using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Props;
using Knockabout.Game.Data;

namespace Knockabout.Game.Fighter;

// Attacks: the per-step push of fists and held weapons, punches with the punch trigger, the bot's attack
// patterns, giving out weapons, and bending down to pick things up or letting go.
public sealed partial class RagdollPlayer
{
    /// <summary>Force on a gripping fist each physics step while attacking.</summary>
    public const float HoldAttackForce = 500f;
    /// <summary>Force of a punch, applied to the punching fist in one step.</summary>
    public const float PunchForce = 6000f;
    /// <summary>Edge of the punch trigger cube.</summary>
    public const float PuncherSize = 0.35f;
    private static bool Grips(RagdollHand? hand) => hand != null && hand.fj != null;
    private static bool Holds(RagdollHand? hand) => RagdollHand.Holds(hand);

    /// <summary>
    /// The attack drive, once per physics step after the righting step, while the match runs and the
    /// fighter lives: gripping fists are pushed along <see cref="attackDir"/>; empty hands punch.
    /// </summary>
    public void AttackDrive()
    {
        if (isDead || mainScript == null || !mainScript.startGame) return;
        if (isSleeping || isFrozen || !isAttacking) return;
        bool left = Grips(fistL), right = Grips(fistR);
        if (left || right)
        {
            if (left && fistL_rb != null) fistL_rb.AddForce(attackDir * HoldAttackForce, ForceMode.Force);
            if (right && fistR_rb != null) fistR_rb.AddForce(attackDir * HoldAttackForce, ForceMode.Force);
            var leftHeld = left ? fistL!.pickedItem : null;
            var rightHeld = right ? fistR!.pickedItem : null;
            if (leftHeld != null) DriveHead(leftHeld);
            // A weapon held in both hands is pulled once.
            if (rightHeld != null && rightHeld != leftHeld) DriveHead(rightHeld);
        }
        else if (!isPunching)
        {
            StartRoutine(Punch());
        }
    }

    /// <summary>
    /// Pull on a held weapon's far end along the attack, each physics step of an attack: pushed at the
    /// fist alone, a weapon trails behind the fist and its head meets a body slower than a strike needs.
    /// </summary>
    public const float HeadDriveForce = 200f;

    private void DriveHead(GameObject held)
    {
        var head = held.GetComponent<WeaponHead>();
        var body = head != null ? held.GetComponent<RigidBody>() : null;
        if (head == null || body == null) return;
        body.AddForceAtPosition(attackDir * HeadDriveForce, held.Transform.TransformPoint(head.tip), ForceMode.Force);
    }

    /// <summary>One punch: a shove of a random fist with the punch trigger riding on it for 0.25 to 0.35 s.</summary>
    public IEnumerator Punch()
    {
        isPunching = true;
        bool useLeft = Rand.Range(0, 2) == 1;
        var fistBody = useLeft ? fistL_rb : fistR_rb;
        fistBody?.AddForce(attackDir * PunchForce, ForceMode.Force);
        var p = puncher;
        if (p != null && fistBody != null)
        {
            p.SetActive(true);
            p.Transform.SetParent(fistBody.Transform, keepWorldPlacement: true);
            p.Transform.Position = fistBody.Transform.Position;
        }
        yield return Wait.Seconds(Rand.Range(0.25f, 0.35f));
        if (puncher != null) puncher.SetActive(false);
        isPunching = false;
    }

    /// <summary>Points <see cref="attackDir"/> at the target enemy, or straight ahead, level.</summary>
    public void Aim()
    {
        Vector3 dir;
        var target = targetEnemy;
        if (target != null)
        {
            var d = target.Transform.Position - Transform.Position;
            dir = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        }
        else
        {
            dir = Transform.Forward;
        }
        attackDir = new Vector3(dir.X, 0f, dir.Z);
    }

    /// <summary>A bot's attack: a run of aims, swings, spins or shots by the held weapon's style.</summary>
    public IEnumerator Attack()
    {
        if (isSleeping || isDead || isAttacking) yield break;
        isAttacking = true;
        int random = Rand.Range(0, 5);
        int frequency = Rand.Range(5, 10);
        if (noWeapon)
        {
            for (int i = 0; i < frequency; i++)
            {
                Aim();
                yield return Wait.Seconds(0.05f);
            }
        }
        else
        {
            frequency = Rand.Range(5, 10);
            for (int pass = 0; pass < frequency; pass++)
            {
                var w = weaponMainInfo;
                float attackSpeed = w != null ? Rand.Range(w.minAttackSpeed, w.maxAttackSpeed) : 0.05f;
                if (skinMainInfo != null && skinMainInfo.isWitch) attackSpeed *= 2f;

                if (!Grips(fistL) && !Grips(fistR))
                {
                    // Nothing in hand: the attack drive punches while the bot keeps aiming.
                    for (int i = 0; i < frequency; i++)
                    {
                        Aim();
                        yield return Wait.Seconds(0.05f);
                    }
                    continue;
                }
                if (w == null) continue;

                if (w.isShooter)
                {
                    Aim();
                    if (targetEnemyDistance <= 2f)
                    {
                        yield return Wait.Seconds(attackSpeed * 0.5f);
                        for (int i = 0; i < 3; i++)
                        {
                            attackDir = -attackDir;
                            yield return Wait.Seconds(attackSpeed * 0.5f);
                        }
                    }
                    else
                    {
                        // Stands still to shoot in two passes of three.
                        isIdling = Rand.Range(0, 3) != 2;
                        yield return Wait.Seconds(attackSpeed);
                    }
                }
                else if (w.isSwinger)
                {
                    if (random == 2 || random == 1)
                    {
                        isSpinning = true;
                        float side = random == 2 ? 1f : -1f;
                        for (int i = 0; i < 2; i++)
                        {
                            attackDir = Transform.Forward;
                            TurnToward(Transform.Right * side * 10f);
                            yield return Wait.Seconds(attackSpeed / 2f);
                        }
                    }
                    else
                    {
                        Aim();
                        yield return Wait.Seconds(attackSpeed);
                        attackDir = -attackDir;
                        int sway = Rand.Range(0, 5);
                        if (sway == 2) attackDir += Transform.Right;
                        else if (sway == 1) attackDir -= Transform.Right;
                        yield return Wait.Seconds(attackSpeed);
                    }
                }
                else if (w.isSpinner)
                {
                    isSpinning = true;
                    float side = random == 1 || random == 2 ? -1f : 1f;
                    for (int i = 0; i < 4; i++)
                    {
                        attackDir = Transform.Forward;
                        TurnToward((Transform.Forward + Transform.Right * side) * 10f);
                        yield return Wait.Seconds(attackSpeed / 2f);
                    }
                }
            }
        }
        attackDir = Vector3.Zero;
        isShooting = false;
        isSpinning = false;
        isIdling = false;
        isAttacking = false;
    }

    // Turns the root body (a physics move) to look along the level part of the direction.
    private void TurnToward(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-8f || rb == null) return;
        float yaw = MathF.Atan2(flat.X, flat.Z);
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>
    /// Gives the fighter its weapons at its fists, replacing the old instances; the first call also makes
    /// the punch trigger. Nothing is handed out during a punch or a knock-out, or to a fighter without weapon.
    /// </summary>
    public IEnumerator SpawnWeapon()
    {
        if (puncher == null)
        {
            MakePuncher();
            yield return Wait.EndOfFrame;
        }
        if (isSleeping || isPunching || noWeapon) yield break;

        yield return Wait.EndOfFrame;
        if (weaponRight != null) StartRoutine(Destroyer(weaponRight));
        var right = fistR != null ? fistR.Transform : fistR_rb != null ? fistR_rb.Transform : null;
        if (!Holds(fistR) && selectedWeapon != null && right != null)
        {
            weaponRight = GameObject.Instantiate(selectedWeapon, right.Position, right.Rotation * CarryTurn(selectedWeapon));
            fistR?.GripNow(weaponRight);
        }

        yield return Wait.EndOfFrame;
        if (weaponLeft != null) StartRoutine(Destroyer(weaponLeft));
        var left = fistL != null ? fistL.Transform : fistL_rb != null ? fistL_rb.Transform : null;
        var secondary = SecondaryOf(selectedWeapon);
        if (!Holds(fistL) && secondary != null && left != null)
        {
            weaponLeft = GameObject.Instantiate(secondary, left.Position, left.Rotation * CarryTurn(secondary));
            fistL?.GripNow(weaponLeft);
        }
    }

    /// <summary>How far above level a weapon handed to a fighter points forward, degrees: blades and bats raised ready, guns level.</summary>
    public const float CarryElevation = 30f, GunElevation = -15f;

    // A weapon runs along its own z from the grip, and it is made in the fist and gripped at once, as
    // it lies. In the guard pose the fist's own y points back and its z up, so a weapon made turned as
    // the fist is would stand straight up over the head: it is turned about the fist's x to point
    // forward and up at the carry's elevation instead.
    private static Quaternion CarryTurn(Template weapon)
    {
        bool shooter = weapon.Root.GetComponent<WeaponMainInfo>() is { isShooter: true };
        float elevation = shooter ? GunElevation : CarryElevation;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f - elevation) * MathF.PI / 180f);
    }

    private static Template? SecondaryOf(Template? weapon)
    {
        if (weapon == null) return null;
        var info = weapon.Root.GetComponent<Data.WeaponMainInfo>();
        return info != null ? info.secondaryWeapon : null;
    }

    // The invisible punch trigger: a small trigger cube under the skin with a trail, inactive until a punch.
    private void MakePuncher()
    {
        var p = new GameObject("Puncher") { Tag = Tags.Puncher };
        p.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = Vector3.One, Visible = false });
        p.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        var parent = activeSkin != null ? activeSkin.Transform : Transform;
        p.Transform.SetParent(parent, keepWorldPlacement: false);
        p.Transform.LocalScale = new Vector3(PuncherSize);
        var trail = MatchData?.trail;
        if (trail != null) GameObject.Instantiate(trail, p.Transform.Position, p.Transform.Rotation, p.Transform);
        p.SetActive(false);
        puncher = p;
    }

    /// <summary>Hides <paramref name="g"/> at once and destroys it one or two seconds later.</summary>
    public IEnumerator Destroyer(GameObject g)
    {
        g.SetActive(false);
        yield return Wait.Seconds(Rand.Range(1, 3));
        if (g != null) Destroy(g);
    }

    /// <summary>The pick button: bend down to pick up when standing with empty hands, otherwise let go.</summary>
    public void PickDrop()
    {
        if (!isSleeping && !isDead && isGrounded && !Holds(fistL) && !Holds(fistR))
        {
            isPicking = true;
            StartRoutine(StopPick());
        }
        else
        {
            isDropping = true;
        }
    }

    /// <summary>Ends a pick after half a second and straightens the body.</summary>
    public IEnumerator StopPick()
    {
        yield return Wait.Seconds(0.5f);
        isPicking = false;
        if (isDead) yield break;
        ResetBend(upperBod);
        ResetBend(midBod);
    }

    private static void ResetBend(Transform? part)
    {
        if (part == null) return;
        var joint = part.GameObject.GetComponent<SixAxisJoint>();
        if (joint != null) joint.TargetRotation = Quaternion.Identity;
    }

    /// <summary>Ends a drop once both fists are free. Every frame, before the hip spring.</summary>
    public void DropFrame()
    {
        if (isDropping && !Grips(fistL) && !Grips(fistR)) isDropping = false;
    }
}
