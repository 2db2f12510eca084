using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// What a fighter uses of the match: whether it has begun, the camera whose space the player's movement
// is given in, the session's game data, the living fighters, the HUD's sticks, and the steps of a
// fighter's removal and respawn.
public sealed partial class MainScript : IFighterMatch
{
    bool IFighterScene.startGame => startGame && !fightOver;

    Transform? IFighterScene.mainCamera => mainCamera ? mainCamera!.Transform : null;

    GameData? IFighterScene.gameData => gameData ? gameData : null;

    // A bot holds its random acts while time is stopped or the match is paused.
    bool IFighterMatch.stopMode => stopMode || IsPaused;

    GameObject? IFighterMatch.mainPlayer => mainPlayer;

    IReadOnlyList<GameObject> IFighterMatch.playersAlive => playersAlive;

    Joystick? IFighterMatch.moveStick => gameCanvas != null ? gameCanvas.vj : null;

    Joystick? IFighterMatch.attackStick => gameCanvas != null ? gameCanvas.vj2 : null;

    /// <summary>A dead fighter leaves the living; the player's score is kept for its respawn, and in the versus modes the HUD's main panel goes and the death is counted.</summary>
    public void FighterDown(RagdollPlayer fighter)
    {
        playersAlive.Remove(fighter.GameObject);
        // The cameras turn from the fallen fighter they follow to its killer at once.
        KeepOffRemains();
        if (fighter.bot) return;
        playerScore = fighter.score;
        int mode = gameData != null ? gameData.selectedMode : 0;
        if (mode is 2 or 3)
        {
            gameCanvas?.mainPanel?.SetActive(false);
            playerDeathCount += 1;
        }
    }

    /// <summary>Three seconds after the player's death: the cameras watch another fighter and the respawn panel shows.</summary>
    public void PlayerAwaitingRespawn()
    {
        TempTarget();
        // Once the match has ended the result panel is up: no respawn count-down behind it.
        if (!endGame) gameCanvas?.respawnPanel?.SetActive(true);
    }

    /// <summary>The player's respawn is due: the HUD's main panel comes back, the respawn panel goes; after the end the result keeps the screen.</summary>
    public void PlayerRespawnDue()
    {
        if (!endGame) gameCanvas?.mainPanel?.SetActive(true);
        gameCanvas?.respawnPanel?.SetActive(false);
    }

    void IFighterMatch.Respawn(RagdollPlayer fighter)
    {
        RespawnPlayer(fighter);
        playersList.Remove(fighter.GameObject);
    }
}
