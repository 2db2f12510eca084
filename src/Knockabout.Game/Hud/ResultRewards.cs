using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>What a finished match pays, shared by both result panels.</summary>
public static class ResultRewards
{
    /// <summary>Per cent of level progress one frame of the experience count adds.</summary>
    public const float ProgressPerFrame = 0.25f;

    /// <summary>Five gems for every whole ten points: 59 gives 25, 60 gives 30.</summary>
    public static int Gems(int score) => score / 10 * 5;

    /// <summary>Frames of experience a score is worth; each frame adds <see cref="ProgressPerFrame"/>.</summary>
    public static float Experience(int score) => score / 2.5f;

    /// <summary>
    /// One frame of the experience count: while experience is left, move a quarter point of it into the
    /// level progress; once none is left the count is over.
    /// </summary>
    public static void CountStep(ref float exp, ref bool enableLvlUp, GameData? gameData)
    {
        if (!enableLvlUp) return;
        if (exp > 0f)
        {
            if (gameData != null) gameData.playerLvlProgress += ProgressPerFrame;
            exp -= 1f;
        }
        else enableLvlUp = false;
    }

    /// <summary>
    /// The level-up count of both result panels: half a second, then the icon shows while the panel's
    /// per-frame count (<see cref="CountStep"/>) moves the experience in, started by <paramref name="begin"/>
    /// and running while <paramref name="counting"/> holds.
    /// </summary>
    public static IEnumerator LevelUpCount(GameObject? lvlUpIcon, Action begin, Func<bool> counting)
    {
        lvlUpIcon?.SetActive(false);
        yield return Wait.Seconds(0.5f);
        begin();
        lvlUpIcon?.SetActive(true);
        while (counting()) yield return Wait.Seconds(0.1f);
        lvlUpIcon?.SetActive(false);
    }

    /// <summary>The match driver on the scene, unless one has been set already.</summary>
    public static MainScript? FindDriver(Behaviour owner, MainScript? current)
    {
        if (current != null) return current;
        return owner.GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
    }

    public static GameData? FindGameData(Behaviour owner, MainScript? ms)
        => ms?.gameData ?? owner.GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();

    /// <summary>The player's current fighter record, or null when there is none.</summary>
    public static RagdollPlayer? Player(MainScript? ms)
    {
        if (ms == null) return null;
        if (ms.mainRP != null) return ms.mainRP;
        return ms.mainPlayer != null ? ms.mainPlayer.GetComponent<RagdollPlayer>() : null;
    }
}
