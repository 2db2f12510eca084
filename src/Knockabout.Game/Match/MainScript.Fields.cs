using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;

namespace Knockabout.Game.Match;

// The match driver's state: scene references first, then the running match's counters and flags.
public sealed partial class MainScript
{
    [NotCopied] public GameData? gameData;
    public GameCanvas? gameCanvas;
    public RankingSystem? rankSystem;
    public RankPanel? rankPanel;
    [NotCopied] public GameObject? mainPlayer;
    [NotCopied] public RagdollPlayer? mainRP;
    [NotCopied] public int mainPlayerRank;
    /// <summary>Every fighter alive now: the player, allies and enemies.</summary>
    [NotCopied] public List<GameObject> playersAlive = new();
    /// <summary>The ranked fighters: the player and the versus bots.</summary>
    [NotCopied] public List<GameObject> playersList = new();
    /// <summary>The spawn points, each with a <see cref="Spawner"/>.</summary>
    public List<GameObject> spawners = new();
    [NotCopied] public bool startGame;
    [NotCopied] public bool endGame;
    [NotCopied] public bool win;
    [NotCopied] public bool stopRankData;
    /// <summary>
    /// A versus match's result panel is up: the fight is over, and the fighters see the match as not
    /// running (no walking, attacking or jumping), so nothing fights on unseen behind the result.
    /// </summary>
    [NotCopied] public bool fightOver;
    [NotCopied] public int enemiesCount;
    [NotCopied] public int allyCount;
    /// <summary>What the cameras follow: the first child of the player's fighter.</summary>
    [NotCopied] public GameObject? PlayerTarget;
    [NotCopied] public Camera? mainCamera;
    public Camera? camera1;
    public Camera? camera2;
    [NotCopied] public int combatCombo;
    [NotCopied] public int killsCombo;
    [NotCopied] public float combatComboCounter;
    [NotCopied] public float killsComboCounter;
    [NotCopied] public float timerMinute;
    [NotCopied] public float timerSecond;
    [NotCopied] public float notiTimer;
    [NotCopied] public int playerScore;
    [NotCopied] public int playerDeathCount;
    [NotCopied] public bool haveRevived;
    [NotCopied] public bool stopMode;
    [NotCopied] public bool tempTarget;
    [NotCopied] public GameObject? tempPlayer;
    /// <summary>The living fighter the cameras watch while the one they follow lies dead: its killer, or the nearest.</summary>
    [NotCopied] public GameObject? standIn;
    /// <summary>Camera shake offset the rigs add to their goal; zero when no shake runs.</summary>
    [NotCopied] public Vector3 shaking;
    [NotCopied] public string lootType = "";
    /// <summary>Seconds since the last heal video in the campaign.</summary>
    [NotCopied] public float healTimer;
    [NotCopied] public bool modeActivated;
    [NotCopied] public int round = 1;
    [NotCopied] public int wave;
    [NotCopied] public int phaseCount;
    [NotCopied] public int phaseMax;
    [NotCopied] public bool loadDemo;
    /// <summary>The start counter's beep and the chord on "GO" (scene data).</summary>
    public AudioClip? countdownBeep;
    public AudioClip? countdownGo;
    /// <summary>Where leaving goes when the scene list has no main menu: the program's start scene (scene data).</summary>
    public string startScene = "";
}
