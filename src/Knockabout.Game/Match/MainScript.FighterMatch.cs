using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// What the fighters read of the match: the start flag, the camera of the player's input, the game data.
public sealed partial class MainScript : IFighterMatch
{
    bool IFighterMatch.startGame => startGame;
    Transform? IFighterMatch.mainCamera => mainCamera ? mainCamera!.Transform : null;
    GameData? IFighterMatch.gameData => gameData;
}
