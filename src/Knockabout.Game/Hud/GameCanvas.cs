using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// The match HUD: references to every panel, button, label, picture and stick the match uses. The match
/// driver binds the buttons and writes the labels; this component only adapts the display to the mode
/// when the match starts and, in the tutorial, runs the practice hint.
/// </summary>
public sealed class GameCanvas : Behaviour
{
    /// <summary>Movement stick (its base follows the pointer).</summary>
    public Joystick? vj;
    /// <summary>Attack stick.</summary>
    public Joystick? vj2;
    public GameObject? mainPanel;
    public GameObject? rankPanel;
    public GameObject? endPanel;
    public GameObject? deathPanel;
    public GameObject? inventoryPanel;
    public GameObject? lootPanel;
    public GameObject? winsPanel;
    public GameObject? killsPanel;
    public GameObject? infoPanel;
    public GameObject? tutorialPanel;
    public GameObject? respawnPanel;
    public GameObject? demoPanel;
    public GameObject? notiPanel;
    /// <summary>The match's pause (the leave key and the exit button open it).</summary>
    public GameObject? pausePanel;
    public Button? battleNowBtn;
    public Button? jumpBtn;
    public Button? weaponBtn;
    public Button? pickBtn;
    public Button? inventoryBtn;
    public Button? exitBtn;
    public Button? cameraBtn;
    public Button? stopTimeBtn;
    public Button? healBtn;
    public Label? combatComboTxt;
    public Label? killsComboTxt;
    public Label? tutorialTxt;
    public Label? infoTitleTxt;
    public Label? infoTxt;
    public Label? startCounterTxt;
    public Label? killCountTxt;
    public Label? winCountTxt;
    public Label? notificationTxt;
    public Label? timerTxt;
    public Picture? PickBtnImage;
    public Picture? winCountImage;
    public Picture? killCountImage;
    /// <summary>Pick button pictures: 0 while both hands are empty, 1 while either holds something.</summary>
    public List<Sprite> PickBtnImages = new();
    public Sprite mode3TeamImage;
    /// <summary>Camera stick.</summary>
    public Joystick? vj3;
    [NotCopied] public GameData? gameData;

    public const string PracticeHint = "PRACTICE CONTROLS";
    public const string ExitHint = "'EXIT' WHENEVER YOU ARE READY";
    public const string BattleHint = "CLICK 'BATTLE NOW' WHENEVER YOU ARE READY";

    protected override void Start()
    {
        gameData = GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        healBtn?.GameObject.SetActive(false);
        if (gameData == null) return;
        if (gameData.selectedMode == 0)
        {
            if (gameData.startupCount == 0 && exitBtn != null) exitBtn.Interactable = false;
            winsPanel?.SetActive(false);
            killsPanel?.SetActive(false);
            infoPanel?.SetActive(false);
            tutorialPanel?.SetActive(true);
            StartRoutine(TutorialText());
        }
        else if (gameData.selectedMode == 3)
        {
            // The two team counters in the side colours that the fighters' labels and foot marks wear.
            if (winCountTxt != null) winCountTxt.Color = SideColors.Ally;
            if (killCountTxt != null) killCountTxt.Color = SideColors.Enemy;
            if (winCountImage != null)
            {
                winCountImage.Sprite = mode3TeamImage;
                if (winCountTxt != null) winCountImage.Color = winCountTxt.Color;
            }
            if (killCountImage != null)
            {
                killCountImage.Sprite = mode3TeamImage;
                if (killCountTxt != null) killCountImage.Color = killCountTxt.Color;
            }
        }
    }

    /// <summary>The practice hint of the tutorial: after half a minute it tells the player how to move on.</summary>
    public IEnumerator TutorialText()
    {
        if (tutorialTxt != null) tutorialTxt.Text = PracticeHint;
        yield return Wait.Seconds(30f);
        if (gameData != null && gameData.startupCount != 0)
        {
            if (tutorialTxt != null) tutorialTxt.Text = ExitHint;
            yield break;
        }
        if (tutorialTxt != null) tutorialTxt.Text = BattleHint;
        battleNowBtn?.GameObject.SetActive(true);
    }
}
