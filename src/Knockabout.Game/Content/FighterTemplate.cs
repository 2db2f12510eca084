using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;

using Knockabout.Game.Cameras;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Content;

/// <summary>
/// Builds the fighter template: the root with the fighter record, its capsule body and voice, the camera
/// follow point (child 0), the off-screen indicator with its name plate (child 1) and the animated leg controller (child 2).
/// The skin's ragdoll is instantiated under the root when the fighter sets itself up.
/// </summary>
public static class FighterTemplate
{
    /// <summary>Peak swing of the leg controller about its z axis, degrees; the legs turn it into about ±31°.</summary>
    public const float StepSwing = 6.5f;

    /// <summary>Seconds of one stepping cycle at a blended speed measure of 1 (the measure is units per second ÷ 5).</summary>
    public const float StepCycle = 0.8f;

    public static Template Build(Runtime runtime)
    {
        var plate = NamePlateTemplate.Build(runtime);
        return runtime.BuildTemplate("RagdollPlayer", () => BuildRoot(plate));
    }

    private static GameObject BuildRoot(Template plate)
    {
        var root = new GameObject("RagdollPlayer") { Tag = Tags.Player };
        var follow = new GameObject("CameraPoint");
        follow.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        follow.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var indicator = new GameObject("Indicator");
        indicator.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        indicator.Transform.LocalPosition = new Vector3(0, 3f, 0);

        var legs = new GameObject("LegController");
        legs.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        legs.AddComponent(new Animator { Controller = LegController() });

        root.AddComponent(new RigidBody { Mass = FighterBody.RootMass, AngularDrag = 50f });
        root.AddComponent(new CapsuleCollider { Radius = FighterBody.RootRadius, Height = FighterBody.Height }).Material = new PhysicsMaterial(1.25f, 1.25f);
        root.AddComponent(new AudioSource { SpatialBlend = 1f });
        var record = root.AddComponent(new RagdollPlayer { bot = true, legController = legs });
        indicator.AddComponent(new OffscreenIndicator { rp = record, labelTemplate = plate, m_edgeBuffer = 40f });
        return root;
    }

    /// <summary>
    /// At rest the controller stands straight; as "LegAnimator" rises the stepping clip takes over and
    /// plays faster, so the legs swing wider and quicker the faster the fighter moves.
    /// </summary>
    public static AnimatorController LegController()
    {
        var still = new AnimationClip("LegsStill", loop: true, length: StepCycle).Rotation(null, null, AnimationCurve.Constant(0f));
        var step = new AnimationClip("LegsStep", loop: true, length: StepCycle).Rotation(null, null, AnimationCurve.Smooth(
            (0f, 0f), (StepCycle * 0.25f, StepSwing), (StepCycle * 0.5f, 0f), (StepCycle * 0.75f, -StepSwing), (StepCycle, 0f)));
        var state = new AnimatorState("Legs", new BlendTree(RagdollPlayer.LegParameter, (0f, still), (1f, step))) { SpeedParameter = RagdollPlayer.LegParameter };
        return new AnimatorController(state).Parameter(RagdollPlayer.LegParameter, 0f);
    }
}
