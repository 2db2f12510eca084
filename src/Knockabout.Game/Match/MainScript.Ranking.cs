using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;

namespace Knockabout.Game.Match;

// The match driver's fields that the standings and the result panels read and write.
public sealed partial class MainScript
{
    [NotCopied] public GameData? gameData;
    public GameCanvas? gameCanvas;
    public RankingSystem? rankSystem;
    public RankPanel? rankPanel;
    [NotCopied] public GameObject? mainPlayer;
    [NotCopied] public RagdollPlayer? mainRP;
    /// <summary>The player's place in deathmatch, counted from 1.</summary>
    [NotCopied] public int mainPlayerRank;
    /// <summary>The ranked fighters: the player and the versus bots.</summary>
    [NotCopied] public List<GameObject> playersList = new();
    [NotCopied] public bool endGame;
    [NotCopied] public bool win;
    [NotCopied] public int playerDeathCount;
}
