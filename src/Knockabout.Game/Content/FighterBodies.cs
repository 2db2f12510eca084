/*
 * Turns a SkinEntry into a standing, jointed physics body. BuildSkinBody makes a root, hangs the
 * parts under it as siblings through its local function Part, and ties each limb, torso piece and
 * head to a neighbour with Limb, so a neighbour must be built before whatever is joined to it.
 * Positions come from one set of heights above the feet, shifted by Pivot into the root's space,
 * which keeps parts, joints and anchors in agreement. Face and Accessory then add plain renderers
 * to the finished parts through Piece. SkinMainInfo on the root carries the entry's stats and the
 * transforms of the main parts.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Props;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Content;

/// <summary>
/// The ragdoll of every skin, dressed from its look (colours, proportions, head shape, worn pieces), and the
/// measures the weapons are built to so that they fit the fists that hold them.
/// </summary>
public static class FighterBodies
{
    /// <summary>Catalog weapon sizes are in metres; a fighter 2.8 units tall stands for 1.8 m.</summary>
    public const float UnitsPerMetre = 1.55f;

    // Heights above the feet of the default body; the skin's root sits at the fighter root's pivot, 1.4 up.
    private const float Pivot = 1.4f;
    /// <summary>
    /// The Y values are part centres and the JointY values the pivots between parts. A torso joint
    /// sits on the lower face of its part's collider: UpperY 2.17 less half of 0.43 is 1.955.
    /// Changing a collider height or a centre therefore means moving its joint as well.
    /// </summary>
    private const float HipY = 1.47f, HipJointY = 1.395f, MidY = 1.78f, MidJointY = 1.64f, UpperY = 2.17f, UpperJointY = 1.955f;
    // How far each torso joint bends forward (its twist, degrees): two of them let the fists reach the floor when picking up.
    private const float BendLimit = 80f;

    // How far the hip slides on its joint either way; the pick-up pose presses it all the way down.
    private const float HipSlide = 0.31f;
    /// <summary>
    /// HeadY takes no part in placing the head, which is set from NeckY and the head's radius so
    /// that it can grow upward.
    /// </summary>
    private const float HeadY = 2.63f, NeckY = 2.44f, ShoulderY = 2.325f, ElbowY = 1.765f, WristY = 1.255f;
    /// <summary>
    /// Limb lengths follow from the joint heights (0.56 and 0.51), so moving a shoulder, elbow or
    /// wrist resizes the capsules and keeps their ends on the joints.
    /// </summary>
    private const float UpperArm = ShoulderY - ElbowY, Forearm = ElbowY - WristY;
    /// <summary>
    /// The legs end 0.04 above foot level: 1.395 - 0.04 gives a length of 1.355.
    /// </summary>
    private const float LegLength = HipJointY - 0.04f;

    /// <summary>The ragdoll of one skin, every part a direct child of the skin's root, standing with its feet 1.4 below the root.</summary>
    public static GameObject BuildSkinBody(SkinEntry entry)
    {
        var look = entry.Look;
        // The clamp keeps a catalog value of 0 or below from producing empty or inverted shapes;
        // it becomes 0.5. The factors change widths, radii and head size but no joint height, so
        // the fixed heights hold for every look.
        float w = Math.Clamp(look.BodyWidth, 0.5f, 2f), t = Math.Clamp(look.LimbThickness, 0.5f, 2f), h = Math.Clamp(look.HeadSize, 0.5f, 2f);
        var skinColour = CatalogLooks.ColourOf(look.SkinColor);
        var shirt = CatalogLooks.ColourOf(look.ShirtColor);
        var pants = CatalogLooks.ColourOf(look.PantsColor);
        var shoes = CatalogLooks.ColourOf(look.ShoeColor);
        var hand = CatalogLooks.ColourOf(look.HandColor);

        var root = new GameObject(entry.Name);
        // The component is kept in a variable because its part transforms can be filled in only
        // once those parts exist. The scale is just recorded here; the body is built at its plain
        // size.
        var info = root.AddComponent(new SkinMainInfo
        {
            health = entry.Health,
            immunity = entry.Immunity,
            walkSpeed = entry.WalkSpeed,
            voicePitch = entry.VoicePitch,
            isWitch = entry.IsWitch,
            isRunner = entry.IsRunner,
            isCreature = entry.IsCreature,
            scale = entry.Scale,
        });

        // Makes one rigid part with its collider and renderer. The centre is given from the feet
        // up and Pivot is taken off, so the hip at 1.47 lands at local y 0.07. The parameter look
        // is the renderer and hides the outer look inside this function.
        GameObject Part(string name, float mass, Vector3 at, Collider col, MeshRenderer look)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            go.Transform.LocalPosition = at - new Vector3(0, Pivot, 0);
            go.AddComponent(new RigidBody { Mass = mass, AngularDrag = FighterBody.PartAngularDrag });
            // The collider passed in becomes this part's own component, so each call needs a new
            // one.
            go.AddComponent(col).Material = new PhysicsMaterial(FighterBody.PartFriction, FighterBody.PartFriction);
            go.AddComponent(look);
            return go;
        }

        // A limb joint at the given height above the feet; the axes pick the joint frame each part's poses are written in.
        SixAxisJoint Limb(GameObject part, GameObject parent, float jointY, float cone, float twist, JointDrive drive, Quaternion target, Vector3 axis, Vector3 secondary, float lowTwist = float.NaN)
        {
            // The joint sits straight above or below the part's centre. The difference serves as
            // the anchor without any conversion because parts are built unrotated: an arm centred
            // at 2.045 with its shoulder at 2.325 gets an anchor y of 0.28.
            var p = part.Transform.LocalPosition;
            var pivot = new Vector3(p.X, jointY - Pivot, p.Z);
            // The parent must come from Part, which gives it the RigidBody to connect to. NaN
            // marks an omitted lowTwist, since 0 would be a usable limit; the range is then
            // symmetric, so a twist of 60 gives -60 to 60, while the torso passes -80 against an
            // upper limit of 30.
            var j = part.AddComponent(new SixAxisJoint
            {
                ConnectedBody = parent.GetComponent<RigidBody>(),
                Axis = axis,
                SecondaryAxis = secondary,
                AngularXMotion = JointMotion.Limited,
                AngularYMotion = JointMotion.Limited,
                AngularZMotion = JointMotion.Limited,
                LowTwistLimit = float.IsNaN(lowTwist) ? -twist : lowTwist,
                HighTwistLimit = twist,
                SwingYLimit = cone,
                SwingZLimit = cone,
                RotationDrive = drive,
                TargetRotation = target,
                Anchor = pivot - p,
            });
            return j;
        }

        // Arms are written in a frame whose y is the body's x, so a turn about y pitches them forward.
        static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180f);

        var hip = Part("Hip", FighterBody.HipMass, new Vector3(0, HipY, 0), new BoxCollider { Size = new Vector3(0.50f * w, 0.28f, 0.31f) },
            new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(0.50f * w, 0.28f, 0.31f), Color = pants });
        // The hip may turn only about the vertical, so it stays level while the torso bends above
        // it and the legs swing below. Part always adds a RigidBody, which is why the null check
        // can be waived.
        hip.GetComponent<RigidBody>()!.FreezeRotation = RotationFreeze.XZ;
        // The hip slides on its joint's y, which points down: a positive target lowers the body (the pick-up pose).
        hip.AddComponent(new SixAxisJoint
        {
            Axis = Vector3.UnitX,
            SecondaryAxis = -Vector3.UnitY,
            XMotion = JointMotion.Locked,
            YMotion = JointMotion.Limited,
            ZMotion = JointMotion.Locked,
            LinearLimit = HipSlide,
            Anchor = new Vector3(0, HipJointY - HipY, 0),
            YDrive = new JointDrive(500f, 150f, 3000f),
            RotationDrive = new JointDrive(3000f, 100f, 3000f),
        });
        hip.AddComponent(new RagdollHip());

        // Torso joints turn about the body's x (pointing left, so the pick-up pose's negative turn bends forward).
        var torso = new JointDrive(8000f, 600f, 8000f);
        // The drawn box is 0.02 taller than the collider, which narrows the visible gap to the hip
        // from 0.03 to 0.02 without bringing the colliders closer.
        var mid = Part("MidBod", 6f, new Vector3(0, MidY, 0), new BoxCollider { Size = new Vector3(0.47f * w, 0.28f, 0.28f) },
            new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(0.47f * w, 0.30f, 0.28f), Color = shirt });
        // Uneven limits: 80 degrees forward but only 30 back. With the same range on the next
        // joint up, the two can bend 160 degrees forward together.
        Limb(mid, hip, MidJointY, 30f, 30f, torso, Quaternion.Identity, -Vector3.UnitX, Vector3.UnitY, lowTwist: -BendLimit);
        mid.AddComponent(new RagdollPart());
        var upper = Part("UpperBod", 8f, new Vector3(0, UpperY, 0), new BoxCollider { Size = new Vector3(0.59f * w, 0.43f, 0.34f) },
            new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(0.59f * w, 0.45f, 0.34f), Color = shirt });
        Limb(upper, mid, UpperJointY, 30f, 30f, torso, Quaternion.Identity, -Vector3.UnitX, Vector3.UnitY, lowTwist: -BendLimit);
        upper.AddComponent(new RagdollPart());

        // The radius also sets the head's height: its centre is one radius plus 0.005 above the
        // neck, so a head of any size just clears the neck joint.
        float headR = 0.186f * h;
        // Any shape name other than box or tall, compared exactly, gives a round head. Only the
        // renderer changes; the collider is a sphere in each case.
        var headShape = look.HeadShape == "box" ? PrimitiveShape.Cube : look.HeadShape == "tall" ? PrimitiveShape.Capsule : PrimitiveShape.Sphere;
        // A tall head is 2.7 radii high and drawn 0.2 radii up, so it reaches 1.55 radii above the
        // centre and 1.15 below; most of the extra height goes on top rather than into the neck.
        var headSize = look.HeadShape == "tall" ? new Vector3(2f * headR, 2.7f * headR, 2f * headR) : look.HeadShape == "box" ? new Vector3(1.8f * headR) : new Vector3(2f * headR);
        var head = Part("Head", 4f, new Vector3(0, NeckY + headR + 0.005f, 0), new SphereCollider { Radius = headR },
            new MeshRenderer { Shape = headShape, Size = headSize, Color = skinColour, Offset = look.HeadShape == "tall" ? new Vector3(0, 0.2f * headR, 0) : Vector3.Zero });
        Limb(head, upper, NeckY, 40f, 60f, new JointDrive(300f, 15f, 500f), Quaternion.Identity, Vector3.UnitY, Vector3.UnitX);
        head.AddComponent(new RagdollPart());
        Face(head, headR, look.HeadShape);

        // Shoulders widen with the torso, whose half width is 0.295 * w, so the arm's centre line
        // stays 0.062 * w outside its side.
        float shoulderX = 0.357f * w;
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "L" : "R";
            float x = shoulderX * side;
            // Thickness changes only the radii; the lengths stay tied to the joints.
            float armR = 0.078f * t, foreR = 0.07f * t, fistR = 0.093f * t;
            var arm = Part("Arm" + s, 1f, new Vector3(x, ShoulderY - UpperArm / 2f, 0), new CapsuleCollider { Radius = armR, Height = UpperArm },
                new MeshRenderer { Shape = PrimitiveShape.Capsule, Size = new Vector3(2 * armR, UpperArm, 2 * armR), Color = shirt });
            // The arm is built hanging straight down, but its drive aims 70 degrees forward, so
            // the guard pose comes from the joint and not from the placement. The wide 150 degree
            // cone leaves room for swings.
            Limb(arm, upper, ShoulderY, 150f, 60f, new JointDrive(60f, 6f, 400f), Pitch(70f), Vector3.UnitY, Vector3.UnitX);
            arm.AddComponent(new RagdollPart());
            var fore = Part("Forearm" + s, 0.8f, new Vector3(x, ElbowY - Forearm / 2f, 0), new CapsuleCollider { Radius = foreR, Height = Forearm },
                new MeshRenderer { Shape = PrimitiveShape.Capsule, Size = new Vector3(2 * foreR, Forearm, 2 * foreR), Color = skinColour });
            // The 50 degree target is relative to the upper arm, so it bends the elbow on top of
            // the shoulder's pitch.
            Limb(fore, arm, ElbowY, 140f, 20f, new JointDrive(120f, 5f, 500f), Pitch(50f), Vector3.UnitY, Vector3.UnitX);
            fore.AddComponent(new RagdollPart());
            // The centre is one radius below the wrist, so the top of the fist meets the joint at
            // any thickness: at t = 1 that is 1.255 - 0.093 = 1.162.
            var fist = Part("Fist" + s, FighterBody.FistMass, new Vector3(x, WristY - fistR, 0), new SphereCollider { Radius = fistR },
                new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(2.1f * fistR), Color = hand });
            Limb(fist, fore, WristY, 40f, 30f, new JointDrive(200f, 5f, 300f), Quaternion.Identity, Vector3.UnitY, Vector3.UnitX);
            if (entry.MagicHands)
            {
                // The glow is the fist's first child: shown while punching or gripping.
                var glow = new GameObject("Glow");
                glow.Transform.SetParent(fist.Transform, keepWorldPlacement: false);
                // At 3.4 radii across, the half-transparent sphere encloses the drawn fist of 2.1
                // radii and lets it show through.
                glow.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(3.4f * fistR), Color = new Color(0.55f, 0.9f, 1f, 0.55f), CastsShadows = false });
                glow.SetActive(false);
            }
            fist.AddComponent(new RagdollPart());
            var rh = fist.AddComponent(new RagdollHand());
            if (entry.MagicHands) fist.AddComponent(new MagicHand());
            // Negative x is the left side, matching the L and R in the part names.
            if (side < 0) info.fistL = fist.Transform; else info.fistR = fist.Transform;
            _ = rh;

            float legR = 0.124f * t;
            // A little shorter than the hip stands high: the hip settles onto the legs and the root's
            // capsule keeps resting on the floor. Legs exactly as long could hold the root up off the
            // floor on any unevenness, and a root touching nothing reads as not standing.
            var leg = Part("Leg" + s, 7f, new Vector3(0.155f * w * side, HipJointY - LegLength / 2f, 0), new CapsuleCollider { Radius = legR, Height = LegLength },
                new MeshRenderer { Shape = PrimitiveShape.Capsule, Size = new Vector3(2 * legR, LegLength, 2 * legR), Color = pants });
            // Legs swing about the body's x, which is the z of a frame with the vertical first and forward second.
            Limb(leg, hip, HipJointY, 60f, 10f, new JointDrive(500f, 60f, 800f), Quaternion.Identity, Vector3.UnitY, Vector3.UnitZ);
            // The shoe is only a renderer carried by the leg; the leg's capsule does the touching.
            // Its centre is 0.07 above the leg's end and it is 0.14 high, so the sole is level
            // with that end.
            var shoe = new GameObject("Shoe");
            shoe.Transform.SetParent(leg.Transform, keepWorldPlacement: false);
            shoe.Transform.LocalPosition = new Vector3(0, -LegLength / 2f + 0.07f, 0.06f);
            shoe.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(2.2f * legR, 0.14f, 2.9f * legR), Color = shoes });
            // The flag is the only setting that differs between the two legs.
            leg.AddComponent(new RagdollLeg { invert = side > 0 });
        }

        // Each name is dressed on its own, so several pieces can be worn together, and a repeated
        // name adds its shapes again.
        foreach (var name in look.Accessories) Accessory(name, head, upper, hip, headR, w, shirt);
        // Tested once outside the loop, so a repeated name still yields a single JetPack and
        // flame. The pack's shape comes from Accessory and ends 0.25 below the part's centre,
        // which puts the flame at -0.3 just beneath it.
        if (look.Accessories.Contains("jetpack"))
        {
            // The jet pack lifts the upper body it is strapped to, its flame under the pack's nozzle.
            var flame = Effects.EffectTemplates.ThrusterFlame(upper, new Vector3(0, -0.3f, -0.25f), Sounds.SoundBank.Shared);
            upper.AddComponent(new JetPack { flame = flame });
        }

        info.hip = hip.Transform;
        info.midBod = mid.Transform;
        info.upperBod = upper.Transform;
        info.head = head.Transform;
        return root;
    }

    /// <summary>
    /// The eyes sit on the +Z side, which makes +Z the front of the body. On a box head 0.9 r is
    /// the front face itself; otherwise (0.35, 0.15, 0.93) r is about one radius from the centre,
    /// so the eyes are half sunk into the surface.
    /// </summary>
    private static void Face(GameObject head, float r, string shape)
    {
        var eye = new Color(0.08f, 0.08f, 0.1f);
        float front = shape == "box" ? 0.9f * r : 0.93f * r;
        foreach (int side in new[] { -1, 1 })
            Piece(head, "Eye", PrimitiveShape.Sphere, new Vector3(0.35f * r * side, 0.15f * r, front), new Vector3(0.22f * r), eye);
    }

    // Worn pieces: a look only, no colliders.
    private static void Accessory(string name, GameObject head, GameObject upper, GameObject hip, float r, float w, Color shirt)
    {
        var gold = new Color(0.95f, 0.78f, 0.2f);
        var dark = new Color(0.15f, 0.15f, 0.18f);
        var red = new Color(0.85f, 0.15f, 0.15f);
        var white = new Color(0.95f, 0.95f, 0.95f);
        var metal = new Color(0.6f, 0.62f, 0.66f);
        var brown = new Color(0.45f, 0.3f, 0.18f);
        var green = new Color(0.3f, 0.55f, 0.25f);
        // Positions are local to the part that wears the piece. Head pieces are measured in head
        // radii and so follow the head's size; body pieces use fixed heights, since torso heights
        // never change, and some widths follow w.
        switch (name)
        {
            // The peak is centred 1.1 r forward and is 1 r deep, so it starts inside the crown at
            // 0.6 r and sticks out to 1.6 r.
            case "cap": Piece(head, name, PrimitiveShape.Cylinder, new Vector3(0, 0.75f * r, 0.1f * r), new Vector3(2.1f * r, 0.5f * r, 2.1f * r), red); Piece(head, name, PrimitiveShape.Cube, new Vector3(0, 0.6f * r, 1.1f * r), new Vector3(1.6f * r, 0.1f * r, 1f * r), red); break;
            case "beanie": case "hood": Piece(head, name, PrimitiveShape.Sphere, new Vector3(0, 0.35f * r, -0.1f * r), new Vector3(2.25f * r, 1.9f * r, 2.25f * r), name == "hood" ? green : red); break;
            case "helmet": case "army_helmet": case "kabuto": case "horned_helmet": case "visor":
                Piece(head, name, PrimitiveShape.Sphere, new Vector3(0, 0.45f * r, 0), new Vector3(2.3f * r, 1.6f * r, 2.3f * r), name == "army_helmet" ? green : metal);
                // Extras are added on top of the shared shell. The turn takes the opposite sign on
                // each side, so both horns lean outward by about 29 degrees.
                if (name == "horned_helmet" || name == "kabuto")
                    foreach (int s in new[] { -1, 1 }) Piece(head, "horn", PrimitiveShape.Capsule, new Vector3(1.05f * r * s, 1.0f * r, 0), new Vector3(0.3f * r, 1.2f * r, 0.3f * r), white, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f * s));
                if (name == "visor") Piece(head, name, PrimitiveShape.Cube, new Vector3(0, 0.1f * r, 0.95f * r), new Vector3(1.7f * r, 0.5f * r, 0.2f * r), new Color(0.2f, 0.7f, 0.9f));
                break;
            case "crown": case "tiara": case "frost_crown": Piece(head, name, PrimitiveShape.Cylinder, new Vector3(0, 1.0f * r, 0), new Vector3(1.3f * r, 0.5f * r, 1.3f * r), name == "frost_crown" ? new Color(0.7f, 0.9f, 1f) : gold); break;
            case "horns": case "antenna":
                foreach (int s in new[] { -1, 1 }) Piece(head, name, PrimitiveShape.Capsule, new Vector3(0.6f * r * s, 1.1f * r, 0), new Vector3(0.25f * r, 1.1f * r, 0.25f * r), name == "horns" ? red : dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f * s));
                break;
            case "pointy_hat": case "chef_hat": case "tricorne": case "plume":
                // The crown spans 0.4 r to 2.2 r, so its lower end is buried in the head and no
                // gap shows above the brim.
                Piece(head, name, name == "chef_hat" ? PrimitiveShape.Cylinder : PrimitiveShape.Capsule, new Vector3(0, 1.3f * r, 0), new Vector3(1.4f * r, 1.8f * r, 1.4f * r), name == "chef_hat" ? white : name == "plume" ? red : dark);
                Piece(head, name, PrimitiveShape.Cylinder, new Vector3(0, 0.75f * r, 0), new Vector3(2.6f * r, 0.12f * r, 2.6f * r), name == "chef_hat" ? white : dark);
                break;
            case "mohawk": case "wig": Piece(head, name, PrimitiveShape.Cube, new Vector3(0, 1.0f * r, -0.1f * r), name == "wig" ? new Vector3(2.2f * r, 0.8f * r, 2f * r) : new Vector3(0.35f * r, 0.8f * r, 1.8f * r), name == "wig" ? new Color(0.9f, 0.4f, 0.1f) : new Color(0.7f, 0.1f, 0.8f)); break;
            // At 2.08 r across, a band stands 0.04 r clear of a round head, enough to be seen
            // instead of sharing its surface.
            case "headband": case "bandana": case "sweatband": Piece(head, name, PrimitiveShape.Cylinder, new Vector3(0, name == "bandana" ? 0.55f * r : 0.4f * r, 0), new Vector3(2.08f * r, name == "bandana" ? 0.7f * r : 0.3f * r, 2.08f * r), name == "headband" ? red : name == "sweatband" ? white : Mix(shirt, dark)); break;
            case "beard": Piece(head, name, PrimitiveShape.Sphere, new Vector3(0, -0.6f * r, 0.55f * r), new Vector3(1.4f * r, 1.1f * r, 1f * r), brown); break;
            case "moustache": Piece(head, name, PrimitiveShape.Cube, new Vector3(0, -0.25f * r, 0.95f * r), new Vector3(0.9f * r, 0.18f * r, 0.15f * r), dark); break;
            case "glasses": case "eyepatch": case "mask": case "wrestling_mask": Piece(head, name, PrimitiveShape.Cube, new Vector3(0, 0.15f * r, 0.92f * r), new Vector3(1.5f * r, 0.38f * r, 0.15f * r), name == "wrestling_mask" ? red : dark); break;
            case "red_nose": Piece(head, name, PrimitiveShape.Sphere, new Vector3(0, -0.05f * r, 1.0f * r), new Vector3(0.45f * r), red); break;
            case "big_ears": foreach (int s in new[] { -1, 1 }) Piece(head, name, PrimitiveShape.Sphere, new Vector3(1.05f * r * s, 0.1f * r, 0), new Vector3(0.35f * r, 0.9f * r, 0.7f * r), new Color(0.9f, 0.65f, 0.55f)); break;
            // The back of the torso is at z -0.17 and the cape's near face at -0.18, so it hangs
            // just clear of it.
            case "cape": Piece(upper, name, PrimitiveShape.Cube, new Vector3(0, -0.25f, -0.2f), new Vector3(0.6f * w, 0.95f, 0.04f), red); break;
            // The mirrored turn sweeps both outer edges backward.
            case "wings": foreach (int s in new[] { -1, 1 }) Piece(upper, name, PrimitiveShape.Cube, new Vector3(0.35f * s, 0.05f, -0.22f), new Vector3(0.55f, 0.4f, 0.04f), dark, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * s)); break;
            case "jetpack": case "quiver": Piece(upper, name, PrimitiveShape.Capsule, new Vector3(0, 0f, -0.25f), new Vector3(0.28f, 0.5f, 0.2f), name == "jetpack" ? metal : brown); break;
            // The turn tips the capsule's upper end backward, so the lower end stays inside the
            // hip at about z -0.14 and the tail rises out behind to about -0.56.
            case "tail": Piece(hip, name, PrimitiveShape.Capsule, new Vector3(0, -0.05f, -0.35f), new Vector3(0.1f, 0.5f, 0.1f), red, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.0f)); break;
            case "spikes": case "armor_plates": case "pauldrons": foreach (int s in new[] { -1, 1 }) Piece(upper, name, PrimitiveShape.Sphere, new Vector3(0.33f * w * s, 0.2f, 0), new Vector3(0.28f, 0.2f, 0.3f), metal); break;
            // The panel reaches z 0.185, just beyond the chest at 0.17. A tie or scarf reaches
            // 0.195, so it shows over a vest worn with it.
            case "vest": case "overalls": case "apron": case "torn_shirt": case "ribs": Piece(upper, name, PrimitiveShape.Cube, new Vector3(0, -0.05f, 0.17f), new Vector3(0.45f * w, 0.35f, 0.03f), name == "overalls" ? new Color(0.2f, 0.35f, 0.75f) : name == "ribs" ? white : name == "apron" ? white : Mix(shirt, dark)); break;
            case "tie": case "scarf": Piece(upper, name, PrimitiveShape.Cube, new Vector3(0, 0.0f, 0.18f), new Vector3(0.08f, 0.35f, 0.03f), red); break;
            // The box is 0.04 deeper and 0.04 * w wider than the hip, so it shows all the way
            // round.
            case "belt": case "skirt": Piece(hip, name, PrimitiveShape.Cube, new Vector3(0, 0.05f, 0), new Vector3(0.54f * w, name == "skirt" ? 0.3f : 0.1f, 0.35f), name == "skirt" ? new Color(0.9f, 0.5f, 0.7f) : gold); break;
            case "shield": Piece(upper, name, PrimitiveShape.Cylinder, new Vector3(0, -0.05f, -0.24f), new Vector3(0.45f, 0.45f, 0.05f), metal, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)); break;
            case "broom": Piece(upper, name, PrimitiveShape.Cylinder, new Vector3(0.1f, 0, -0.24f), new Vector3(0.05f, 1.2f, 0.05f), brown, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f)); break;
            // A name without a shape here is skipped, so an unfamiliar catalog entry leaves the
            // rest of the body intact.
            default: break;
        }
    }

    /// <summary>
    /// Averages the three colour channels and passes no alpha on. A shirt of (1, 0.5, 0) mixed with
    /// the dark tone gives (0.575, 0.325, 0.09), so the piece stays related to the shirt yet stands
    /// out from it.
    /// </summary>
    private static Color Mix(Color a, Color b) => new((a.R + b.R) / 2, (a.G + b.G) / 2, (a.B + b.B) / 2);

    /// <summary>
    /// Adds a renderer and nothing physical, so a piece moves with its part without changing its
    /// mass or contacts. Pieces of one accessory can share a name, so a name does not identify a
    /// single child.
    /// </summary>
    private static void Piece(GameObject on, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color colour, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(on.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = at;
        if (rotation is { } q) go.Transform.LocalRotation = q;
        go.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = colour });
    }
}
