using System.Numerics;
using Knockabout.Engine.Core;

using Knockabout.Engine.Physics;

namespace Knockabout.TestKit;

/// <summary>
/// A reference active ragdoll of 13 bodies built from the measured starting values of the fighter: a root
/// capsule free only about the vertical, a hip hung from it by a vertical position drive, two torso
/// pieces, head, arms with fists in a guard pose, and one-piece legs. Tests and benchmarks use it to
/// check that the physics layer can carry a fighter; the game's fighter template is built separately.
/// </summary>
public sealed class TestRagdoll
{
    /// <summary>Measures of the reference body: height and radius of the root capsule, the root pivot's height, masses (kg), friction.</summary>
    public const float Height = 2.8f, RootHeight = 1.4f, RootRadius = 0.465f;
    public const float RootMass = 100f, HipMass = 8f, FistMass = 1.2f;
    public const float PartFriction = 0.6f, GroundFriction = 0.5f, PartAngularDrag = 0.05f;
    /// <summary>Relative speed above which a touch counts as a strike.</summary>
    public const float StrikeSpeed = 25f;

    private static int s_nextGroup = 1000;

    public GameObject Root { get; private set; } = null!;
    public RigidBody RootBody { get; private set; } = null!;
    public RigidBody Hip { get; private set; } = null!;
    public SixAxisJoint HipJoint { get; private set; } = null!;
    public RigidBody Head { get; private set; } = null!;
    public RigidBody FistLeft { get; private set; } = null!;
    public RigidBody FistRight { get; private set; } = null!;
    public List<RigidBody> Bodies { get; } = new();
    public List<Joint> Joints { get; } = new();

    // Each joint's pivot in its parent body's local space at build time, to measure how far joints stretch.
    private readonly List<(SixAxisJoint joint, RigidBody parent, Vector3 parentLocal)> _links = new();

    /// <summary>Builds a ragdoll standing on the floor at <paramref name="feet"/>, facing <paramref name="yawDegrees"/>.</summary>
    public static TestRagdoll Build(Vector3 feet, float yawDegrees = 0f, string name = "Ragdoll")
    {
        var r = new TestRagdoll();
        int group = Interlocked.Increment(ref s_nextGroup);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

        var root = new GameObject(name) { Tag = "Player" };
        root.Transform.Position = feet + new Vector3(0, RootHeight, 0);
        root.Transform.Rotation = yaw;
        r.Root = root;
        r.RootBody = root.AddComponent(new RigidBody { Mass = RootMass, AngularDrag = 50f, FreezeRotation = RotationFreeze.XZ, IgnoreGroup = group });
        root.AddComponent(new CapsuleCollider { Radius = RootRadius, Height = Height }).Material = new PhysicsMaterial(1.25f, 1.25f);
        r.Bodies.Add(r.RootBody);

        var skin = new GameObject(name + " skin");
        skin.Transform.SetParent(root.Transform, keepWorldPlacement: false);

        // Heights are above the feet; x to the right of the fighter.
        RigidBody Part(string part, float mass, Vector3 at, Collider col)
        {
            var go = new GameObject(part);
            go.Transform.SetParent(skin.Transform, keepWorldPlacement: false);
            go.Transform.Position = feet + Vector3.Transform(at, yaw);
            go.Transform.Rotation = yaw;
            var rb = go.AddComponent(new RigidBody { Mass = mass, AngularDrag = PartAngularDrag, IgnoreGroup = group });
            go.AddComponent(col).Material = new PhysicsMaterial(PartFriction, PartFriction);
            r.Bodies.Add(rb);
            return rb;
        }

        SixAxisJoint Limb(RigidBody rb, RigidBody parent, float jointHeight, float cone, float twist, JointDrive drive, Quaternion target)
        {
            var j = rb.GameObject.AddComponent(new SixAxisJoint
            {
                ConnectedBody = parent,
                Axis = Vector3.UnitY,
                SecondaryAxis = Vector3.UnitX,
                AngularXMotion = JointMotion.Limited,
                AngularYMotion = JointMotion.Limited,
                AngularZMotion = JointMotion.Limited,
                LowTwistLimit = -twist,
                HighTwistLimit = twist,
                SwingYLimit = cone,
                SwingZLimit = cone,
                RotationDrive = drive,
                TargetRotation = target,
            });
            var p = rb.Transform.Position;
            var pivot = new Vector3(p.X, feet.Y + jointHeight, p.Z);
            j.Anchor = rb.Transform.InverseTransformPoint(pivot);
            r.Joints.Add(j);
            r._links.Add((j, parent, parent.Transform.InverseTransformPoint(pivot)));
            return j;
        }

        // Pitch forward about the body's x axis, written in the joint frame (its y is the body's x).
        static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180f);

        r.Hip = Part("hip", HipMass, new Vector3(0, 1.47f, 0), new BoxCollider { Size = new Vector3(0.50f, 0.28f, 0.31f) });
        r.Hip.FreezeRotation = RotationFreeze.XZ;
        r.HipJoint = r.Hip.GameObject.AddComponent(new SixAxisJoint
        {
            ConnectedBody = r.RootBody,
            XMotion = JointMotion.Locked,
            YMotion = JointMotion.Limited,
            ZMotion = JointMotion.Locked,
            LinearLimit = 0.31f,
            Anchor = new Vector3(0, 1.395f - 1.47f, 0),
            YDrive = new JointDrive(500f, 1000f, 3000f),
            RotationDrive = new JointDrive(3000f, 100f, 3000f),
        });
        r.Joints.Add(r.HipJoint);

        var torso = new JointDrive(3000f, 300f, 3000f);
        var mid = Part("midBod", 6f, new Vector3(0, 1.78f, 0), new BoxCollider { Size = new Vector3(0.47f, 0.28f, 0.28f) });
        Limb(mid, r.Hip, 1.64f, 30f, 30f, torso, Quaternion.Identity);
        var upper = Part("upperBod", 8f, new Vector3(0, 2.17f, 0), new BoxCollider { Size = new Vector3(0.59f, 0.43f, 0.34f) });
        Limb(upper, mid, 1.955f, 30f, 30f, torso, Quaternion.Identity);
        r.Head = Part("head", 4f, new Vector3(0, 2.63f, 0), new SphereCollider { Radius = 0.186f });
        Limb(r.Head, upper, 2.44f, 40f, 60f, new JointDrive(300f, 15f, 500f), Quaternion.Identity);

        foreach (int side in new[] { -1, 1 })
        {
            float x = 0.357f * side;
            var arm = Part(side < 0 ? "armL" : "armR", 2f, new Vector3(x, 2.325f - 0.255f, 0), new CapsuleCollider { Radius = 0.078f, Height = 0.51f });
            Limb(arm, upper, 2.325f, 150f, 60f, new JointDrive(150f, 8f, 400f), Pitch(70f));
            var fore = Part(side < 0 ? "forearmL" : "forearmR", 1.5f, new Vector3(x, 1.815f - 0.2325f, 0), new CapsuleCollider { Radius = 0.07f, Height = 0.465f });
            Limb(fore, arm, 1.815f, 140f, 20f, new JointDrive(300f, 10f, 500f), Pitch(50f));
            var fist = Part(side < 0 ? "fistL" : "fistR", FistMass, new Vector3(x, 1.35f - 0.093f, 0), new SphereCollider { Radius = 0.093f });
            Limb(fist, fore, 1.35f, 40f, 30f, new JointDrive(200f, 5f, 300f), Quaternion.Identity);
            if (side < 0) r.FistLeft = fist; else r.FistRight = fist;

            var leg = Part(side < 0 ? "legL" : "legR", 7f, new Vector3(0.155f * side, 1.395f / 2f, 0), new CapsuleCollider { Radius = 0.124f, Height = 1.395f });
            Limb(leg, r.Hip, 1.395f, 60f, 10f, new JointDrive(500f, 60f, 800f), Quaternion.Identity);
        }
        return r;
    }

    /// <summary>Every body's position and velocity are finite.</summary>
    public bool AllFinite()
    {
        foreach (var b in Bodies)
            if (!Finite(b.Position) || !Finite(b.Velocity) || !Finite(b.AngularVelocity)) return false;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Widest gap between the two sides of any limb joint, units (0 for rigid joints).</summary>
    public float MaxJointGap()
    {
        float m = 0f;
        foreach (var (joint, parent, local) in _links)
        {
            if (joint.IsDestroyed || joint.IsBroken) continue;
            var a = joint.Transform.TransformPoint(joint.Anchor);
            var b = parent.Transform.TransformPoint(local);
            m = MathF.Max(m, Vector3.Distance(a, b));
        }
        return m;
    }

    /// <summary>Largest speed of any body, units per second.</summary>
    public float MaxSpeed()
    {
        float m = 0f;
        foreach (var b in Bodies) m = MathF.Max(m, b.Velocity.Length());
        return m;
    }
}
