using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Props;

// What the fist holds, as the attack and pick-up code reads it. The grip code keeps both up to date.
public sealed partial class RagdollHand
{
    /// <summary>The grip joint; null while the fist holds nothing.</summary>
    [NotCopied] public FixedJoint? fj;
    /// <summary>Root of what the fist holds, or null.</summary>
    [NotCopied] public GameObject? pickedItem;
}
