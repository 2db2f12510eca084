using System.Collections;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Data;

/// <summary>Anything that shows a line of text (the splash's loading label).</summary>
public interface ITextLabel
{
    string Text { get; set; }
}

/// <summary>
/// The start-up splash: animates the loading label and, four seconds after it starts (or once a launch
/// message has been closed, if later), sends a first run into the tutorial stage and every later launch to
/// the main menu.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>Seconds of game time before the next scene is chosen.</summary>
    public const float Delay = 4f;

    public ITextLabel? loadingTxt;
    public GameData? gameData;

    /// <summary>While this says so (a message the player has not closed yet), the next scene waits.</summary>
    public Func<bool>? holdWhile;

    /// <summary>Seconds between looks at <see cref="holdWhile"/> once the delay is over.</summary>
    public const float HoldCheck = 0.25f;

    protected override void Start()
    {
        gameData = GameObject.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        StartRoutine(Loading());
        Invoke(LoadMainMenu, Delay);
    }

    private IEnumerator Loading()
    {
        // One cycle lasts 2.5 s: three dots appear half a second apart, the full line holds a second.
        while (true)
        {
            SetText("LOADING");
            yield return Wait.Seconds(0.5f);
            SetText("LOADING.");
            yield return Wait.Seconds(0.5f);
            SetText("LOADING..");
            yield return Wait.Seconds(0.5f);
            SetText("LOADING...");
            yield return Wait.Seconds(1f);
        }
    }

    private void SetText(string text)
    {
        if (loadingTxt != null) loadingTxt.Text = text;
    }

    /// <summary>First run (nothing saved yet): the tutorial on "Stage1"; otherwise the main menu, counting the arrival.</summary>
    public void LoadMainMenu()
    {
        if (gameData == null) return;
        if (holdWhile?.Invoke() == true)
        {
            Invoke(LoadMainMenu, HoldCheck);
            return;
        }
        if (gameData.hasPlayed != 1)
        {
            App.LoadScene("Stage1");
            return;
        }
        gameData.startupCount += 1;
        App.LoadScene(Tags.MainMenuScene);
    }
}
