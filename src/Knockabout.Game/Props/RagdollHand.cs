using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>A fist: grips weapons, items and fighters by a fixed joint made on contact, and lets go when told.</summary>
public sealed partial class RagdollHand : Behaviour
{
}
