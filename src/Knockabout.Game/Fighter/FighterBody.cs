namespace Knockabout.Game.Fighter;

/// <summary>
/// The fighter's physical measures, for the fighter template, the skins' bodies, the weapons and the
/// stages built around them. Lengths are game units (a fighter stands <see cref="Height"/> tall), masses
/// kilograms.
/// </summary>
public static class FighterBody
{
    /// <summary>Height of a fighter at skin scale 1; its root capsule is this tall with its pivot at mid-height.</summary>
    public const float Height = 2.8f;
    /// <summary>Height of the root's pivot above the feet at skin scale 1.</summary>
    public const float RootHeight = 1.4f;
    /// <summary>Radius of the root capsule.</summary>
    public const float RootRadius = 0.465f;
    /// <summary>Mass of the awake fighter's root body (it drops to the hip's mass while knocked out).</summary>
    public const float RootMass = 100f;
    /// <summary>Mass of the hip.</summary>
    public const float HipMass = 8f;
    /// <summary>Mass of one fist: a 6000 N punch for one step gives it 48 units/s.</summary>
    public const float FistMass = 1.2f;
    /// <summary>Total mass of the jointed parts that hang from the root.</summary>
    public const float PartsMass = 52f;
    /// <summary>
    /// Friction of a fighter's parts and of ground surfaces. Friction combines by the larger value, so the
    /// ground stays under the limp root's 0.5 or a knocked-out body would never slide.
    /// </summary>
    public const float PartFriction = 0.6f, GroundFriction = 0.5f;
    /// <summary>Angular drag of loose parts (per second).</summary>
    public const float PartAngularDrag = 0.05f;
    /// <summary>Relative speed above which a touch counts as a strike, units per second.</summary>
    public const float StrikeSpeed = 25f;
}
