using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>
/// "QUIT?" with YES and NO: asked by the main menu's quit button and by Escape on the bare main menu. Yes
/// ends the program (progress is already saved, every change is written when it is made); no closes the question.
/// </summary>
public sealed class QuitPrompt : Behaviour
{
    public const string Question = "QUIT?";

    /// <summary>The question's panel, hidden until asked.</summary>
    public GameObject? panel;
    public Button? yesBtn, noBtn;

    protected override void Start()
    {
        if (yesBtn != null) yesBtn.OnClick += Quit;
        if (noBtn != null) noBtn.OnClick += Close;
    }

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Ask() => panel?.SetActive(true);

    public void Close() => panel?.SetActive(false);

    public void Quit()
    {
        Close();
        App.Settings.Quit();
    }
}
