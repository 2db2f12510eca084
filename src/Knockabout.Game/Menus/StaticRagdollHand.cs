using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Props;

namespace Knockabout.Game.Menus;

/// <summary>
/// The fist motor of the menu fighter: pushes its hand in a random horizontal direction and a little
/// down, a new punch every quarter to whole second; a strong punch of a hand that holds something turns
/// into five swings back and forth.
/// </summary>
public sealed class StaticRagdollHand : Behaviour
{
    /// <summary>The current push strength, 25 to 99.</summary>
    public float attackSpeed;
    public float minTimer;
    public float maxTimer;
    public RigidBody? rb;
    public RagdollHand? rh;
    /// <summary>The push added to the hand every physics step, as an acceleration (units per second²).</summary>
    public Vector3 motionDir;

    /// <summary>Pushes above this strength swing a held weapon.</summary>
    public const float SwingStrength = 80f;

    protected override void Start()
    {
        minTimer = 0.25f;
        maxTimer = 1f;
        rb = GetComponent<RigidBody>();
        rh = GetComponent<RagdollHand>();
        StartRoutine(Punch());
    }

    protected override void PhysicsUpdate() => rb?.AddForce(motionDir, ForceMode.Acceleration);

    private IEnumerator Punch()
    {
        while (true)
        {
            var flat = new Vector3(Rand.Range(-100, 100), 0, Rand.Range(-100, 100));
            motionDir = flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
            attackSpeed = Rand.Range(25, 100);
            motionDir *= attackSpeed;
            motionDir.Y = Rand.Range(-10, -20);
            yield return Wait.Seconds(Rand.Range(minTimer, maxTimer));
            if (attackSpeed > SwingStrength && rh != null && rh.pickedItem)
            {
                for (int i = 0; i < 5; i++)
                {
                    motionDir = -motionDir;
                    motionDir.Y = Rand.Range(-5, -25);
                    yield return Wait.Seconds(Rand.Range(minTimer, maxTimer));
                }
            }
        }
    }
}
