using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;

namespace Knockabout.Game.Match;

// The part of the match driver's record that the player's control, the score and the kill feed read and
// write, declared as the match driver's own record declares it, with the two operations they call. The
// match driver's full record and operations supersede this file.
public sealed partial class MainScript
{
    [NotCopied] public GameData? gameData;
    public GameCanvas? gameCanvas;
    public RankingSystem? rankSystem;
    [NotCopied] public GameObject? mainPlayer;
    [NotCopied] public RagdollPlayer? mainRP;
    [NotCopied] public bool startGame;
    [NotCopied] public int enemiesCount;
    [NotCopied] public int allyCount;
    [NotCopied] public Camera? mainCamera;
    [NotCopied] public int combatCombo;
    [NotCopied] public int killsCombo;
    [NotCopied] public float combatComboCounter;
    [NotCopied] public float killsComboCounter;
    [NotCopied] public float notiTimer;

    /// <summary>Starts the player fighter's jump once the match has started (the jump itself comes with the body).</summary>
    public void Jump()
    {
    }

    /// <summary>Shows one line on the notification bar for 3 seconds of game time.</summary>
    public void Notification(string txt)
    {
        var label = gameCanvas != null ? gameCanvas.notificationTxt : null;
        if (label != null) label.Text = txt;
        notiTimer = 3f;
    }
}
