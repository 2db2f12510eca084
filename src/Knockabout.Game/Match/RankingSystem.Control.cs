using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

// The team scores of team deathmatch, raised by the kill credit of a dying fighter.
public sealed partial class RankingSystem : Behaviour
{
    /// <summary>Team deathmatch: fighters of the enemy side killed so far.</summary>
    [NotCopied] public int playerTeamScore;
    /// <summary>Team deathmatch: fighters of the player's side killed so far.</summary>
    [NotCopied] public int enemyTeamScore;
}
