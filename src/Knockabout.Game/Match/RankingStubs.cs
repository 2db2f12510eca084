using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

// Stand-ins for the live standings and the versus result panel, so the match driver can hold and call
// them; the ranking work replaces both.

/// <summary>The live standings of the ranked fighters.</summary>
public sealed partial class RankingSystem : Behaviour
{
    /// <summary>Brings the standings up to date (stand-in: nothing to sort yet).</summary>
    public void SortData() { }
}

/// <summary>The result panel of deathmatch and team deathmatch.</summary>
public sealed partial class RankPanel : Behaviour
{
}
