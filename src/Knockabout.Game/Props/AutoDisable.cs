using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;

namespace Knockabout.Game.Props;

/// <summary>Hides a particle effect's object once its particles have died out and it emits no more; activating it again replays it.</summary>
public sealed class AutoDisable : Behaviour
{
    [NotCopied] public ParticleEmitter? ps;

    protected override void Start() => ps = GetComponent<ParticleEmitter>();

    protected override void Update()
    {
        if (ps != null && ps && !ps.IsAlive) GameObject.SetActive(false);
    }
}
