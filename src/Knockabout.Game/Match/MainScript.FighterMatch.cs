using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// What a fighter reads of the match: whether it has begun, the camera whose space the player's
// movement is given in, and the session's game data.
public sealed partial class MainScript : IFighterMatch
{
    bool IFighterMatch.startGame => startGame;

    Transform? IFighterMatch.mainCamera => mainCamera ? mainCamera!.Transform : null;

    GameData? IFighterMatch.gameData => gameData ? gameData : null;
}
