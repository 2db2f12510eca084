using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>
/// Lets an effect leave its parent and keep following the parent's position (not its turn or size), so
/// it plays on where it is when the parent is removed.
/// </summary>
public sealed class SelfParticles : Behaviour
{
    /// <summary>The former parent, or none.</summary>
    [NotCopied] public GameObject? owner;

    protected override void Start()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        owner = parent.GameObject;
        Transform.SetParent(null, keepWorldPlacement: true);
    }

    protected override void LateUpdate()
    {
        if (owner) Transform.Position = owner!.Transform.Position;
    }
}
