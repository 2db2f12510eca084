using System.Collections;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

// Stand-ins for the mode routines (campaign phases, deathmatch, team deathmatch, tutorial) and the
// demonstration battle; each is replaced by the mode's own routine in its own file. This file goes then.
public sealed partial class MainScript
{
    /// <summary>Campaign phase routine (stand-in: claims the spawning slot so no phase loop starts).</summary>
    public IEnumerator Mode1()
    {
        modeActivated = true;
        yield break;
    }

    /// <summary>Deathmatch spawning routine (stand-in: spawns nobody).</summary>
    public IEnumerator Mode2()
    {
        yield break;
    }

    /// <summary>Team deathmatch spawning routine (stand-in: spawns nobody).</summary>
    public IEnumerator Mode3()
    {
        yield break;
    }

    /// <summary>Tutorial routine (stand-in: spawns nobody).</summary>
    public IEnumerator TutorialMode()
    {
        yield break;
    }

    /// <summary>Starts the demonstration battle (stand-in: a plain deathmatch on the last stage).</summary>
    public void BattleDemo()
    {
        if (gameData == null) return;
        loadDemo = true;
        gameData.selectedMode = 2;
        gameData.selectedStage = 3;
        gameData.LoadLevel();
    }
}
