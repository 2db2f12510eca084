using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

// Stand-ins for the match driver's leaving operations, so the result panels' buttons have something to
// call; the match driver's own versions replace them and this file goes.
public sealed partial class MainScript
{
    public const string MenuScene = "MainMenu";

    /// <summary>Back to the menu: counts the arrival, saves, resets the time scale.</summary>
    public void MainMenu()
    {
        if (gameData != null)
        {
            gameData.startupCount += 1;
            gameData.SaveGame();
        }
        var rt = GameObject.Runtime!;
        rt.Clock.Scale = 1f;
        rt.LoadScene(rt.HasScene(MenuScene) ? MenuScene : GameScenes.StartScene);
    }

    /// <summary>Plays the same stage again from scratch.</summary>
    public void ReloadScene()
    {
        var rt = GameObject.Runtime!;
        rt.Clock.Scale = 1f;
        rt.LoadScene(rt.ActiveScene.Name);
    }
}
