using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Data;

/// <summary>
/// The colours that tell the sides of a match apart on name plates, edge markers, foot marks and the team
/// counters: blue for the player's side and orange for the enemy side (a pair that colour-blind players
/// also tell apart, unlike red and green), and the player's own yellow, the colour of the player's row
/// in the results.
/// </summary>
public static class SideColors
{
    public static readonly Color Ally = new(0.22f, 0.58f, 1f);
    public static readonly Color Enemy = new(1f, 0.55f, 0.08f);
    public static readonly Color Player = new(1f, 0.92f, 0.016f);
    /// <summary>The deathmatch leader's plate and marker.</summary>
    public static readonly Color Leader = new(0f, 1f, 1f);
    /// <summary>Health bars in deathmatch, where every fighter is on a side of its own.</summary>
    public static readonly Color Health = new(0.92f, 0.18f, 0.16f);

    /// <summary>The side colour of a fighter of <paramref name="team"/>: team 0 is the player's side, every other team an enemy.</summary>
    public static Color OfTeam(int team) => team == 0 ? Ally : Enemy;
}
