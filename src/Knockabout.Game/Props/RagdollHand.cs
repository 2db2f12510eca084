using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>A fist: grips weapons, items and fighters by a fixed joint made on contact, and lets go when told.</summary>
public sealed partial class RagdollHand : Behaviour
{
    /// <summary>The fist holds a live weapon, item or fighter.</summary>
    public static bool Holds(RagdollHand? fist) => fist != null && fist.pickedItem != null;

    /// <summary>The fist may grip now (no fist counts as free).</summary>
    public static bool CanGrab(RagdollHand? fist) => fist == null || fist.enableGrab;

    /// <summary>The root of what the fist holds, or null when it holds nothing alive.</summary>
    public static GameObject? HeldBy(RagdollHand? fist) => fist != null && fist.pickedItem != null ? fist.pickedItem : null;
}
