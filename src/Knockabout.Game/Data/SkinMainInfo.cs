using Knockabout.Engine.Core;

namespace Knockabout.Game.Data;

/// <summary>
/// The skin record on the root of every skin template. The part references point into the skin's own
/// hierarchy, so an instance's record points into the instance. The fists' hand behaviour sits on the
/// objects that <see cref="fistL"/> and <see cref="fistR"/> name.
/// </summary>
public sealed class SkinMainInfo : Component
{
    /// <summary>Starting and maximum health; 100 is the default.</summary>
    public int health = 100;

    /// <summary>Multiplier on the critical-hit odds against the fighter; 1.2 means 20 % fewer criticals.</summary>
    public float immunity = 1f;

    /// <summary>Forward speed in units per second; 6.5 is the default.</summary>
    public float walkSpeed = 6.5f;

    public float voicePitch = 1f;
    public bool isWitch;
    public bool isRunner;
    public bool isCreature;

    /// <summary>Size of the whole fighter; 1 is the default.</summary>
    public float scale = 1f;

    public Transform? fistL;
    public Transform? fistR;
    public Transform? hip;
    public Transform? head;
    public Transform? upperBod;
    public Transform? midBod;
}
