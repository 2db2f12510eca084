using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Fighter;

/// <summary>Finds the shared objects a fighter and its parts use: the match driver and the game data.</summary>
public static class FighterLookup
{
    /// <summary>What drives the running scene (on the object tagged "_MainScript"), or none.</summary>
    public static IFighterScene? FindScene()
    {
        var go = Runtime.Current.FindWithTag(Tags.MainScript);
        return go ? go!.GetComponent<IFighterScene>() : null;
    }

    /// <summary>The game data: the match driver's, else the object tagged "_GameData", else none.</summary>
    public static GameData? FindGameData(IFighterScene? match)
    {
        if (match?.gameData is { } d && d) return d;
        var go = Runtime.Current.FindWithTag(Tags.GameData);
        return go ? go!.GetComponent<GameData>() : null;
    }

    /// <summary>The name of the scene an object lives in ("MainMenu" changes how parts behave).</summary>
    public static bool InMainMenu(GameObject go) => (go.Scene?.Name ?? go.Runtime?.ActiveScene.Name) == Tags.MainMenuScene;
}
