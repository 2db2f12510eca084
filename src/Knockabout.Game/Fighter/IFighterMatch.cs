using Knockabout.Engine.Core;
using Knockabout.Game.Data;

namespace Knockabout.Game.Fighter;

/// <summary>
/// What a fighter needs from the match driver of its scene. The match driver on the object tagged
/// "_MainScript" implements it; scenes without a match (the fighter sandbox, tests) put their own small
/// driver on an object with that tag instead.
/// </summary>
public interface IFighterMatch
{
    /// <summary>The match has begun: before it, fighters only measure their speed.</summary>
    bool startGame { get; }

    /// <summary>The camera whose space the player's movement input is given in, or none.</summary>
    Transform? mainCamera { get; }

    /// <summary>The game data of the session, or none (the fighter then looks it up by its tag).</summary>
    GameData? gameData { get; }
}
