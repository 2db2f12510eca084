using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>Gives the sound on its object a pitch between 0.8 and 1.2 when it starts, so repeated props do not sound alike.</summary>
public sealed class RandomPitch : Behaviour
{
    public const float Lowest = 0.8f, Highest = 1.2f;

    protected override void Start()
    {
        var au = GetComponent<AudioSource>();
        if (au != null && au) au.Pitch = Rand.Range(Lowest, Highest);
    }
}
