using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// The match's pause: the leave key or the HUD's exit button stops the fight and offers to go on, to
/// leave for the menu, or to quit the game, so that one stray key press never throws a match away.
/// Time stands still while it is open; what the match would pay at its end is not paid by leaving.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public Button? resumeBtn;
    public Button? menuBtn;
    public Button? quitBtn;
    [NotCopied] public MainScript? mainScript;

    private float _scaleBefore = 1f;

    /// <summary>The pause is open and holds the match's time.</summary>
    [NotCopied] public bool isOpen;

    /// <summary>Stops the match's time and shows the pause.</summary>
    public void Open()
    {
        if (isOpen) return;
        var rt = GameObject.Runtime!;
        isOpen = true;
        _scaleBefore = rt.Clock.Scale;
        rt.Clock.Scale = 0f;
        GameObject.SetActive(true);
        UiSystem.Of(rt).Select(resumeBtn);
    }

    /// <summary>Hides the pause and gives the match its time back (a time stop that was on stays on).</summary>
    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        GameObject.Runtime!.Clock.Scale = _scaleBefore;
        GameObject.SetActive(false);
    }

    /// <summary>Leaves the match for the menu, as the exit button did before there was a pause.</summary>
    public void LeaveMatch()
    {
        Close();
        var ms = mainScript ??= GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        ms?.MainMenu();
    }

    /// <summary>Ends the program; progress stays as it was saved (an unfinished match pays nothing).</summary>
    public void QuitGame()
    {
        Close();
        App.Settings.Quit();
    }
}
