using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// A stage select: the campaign's (every stage from 1, locked ones closed, completed ones ticked) or,
/// with <see cref="showUnlockedOnly"/>, the versus one (completed stages only, and the random stage "?"
/// once it counts as complete). Picking a stage fills the header and opens the start buttons; a start
/// button stores the mode and hands over to <see cref="GameData.LoadLevel"/>.
/// </summary>
public sealed class StagePanel : Behaviour
{
    public const string PvpHint = "FINISH <color=#FF8C8C>CAMPAIGN</color> TO UNLOCK MORE STAGES";

    public bool showUnlockedOnly;
    public GameData? gameData;
    public GameObject? stageContent;
    public GameObject? stagePicker;
    public Label? stageHeader;
    public Label? btn1_txt, btn2_txt, btn3_txt;
    public Button? btn1, btn2, btn3;
    public Picture? btn1_lock, btn2_lock, btn3_lock;
    public Label? pvpTxt;

    /// <summary>The stage buttons built so far, in list order.</summary>
    [NotCopied] public readonly List<StageButton> buttons = new();

    private int _nextStage;
    private bool _building;

    protected override void OnCreate()
    {
        gameData = MenuLookup.FindGameData();
        if (btn1 != null) btn1.OnClick += Mode1;
        if (btn2 != null) btn2.OnClick += Mode2;
        if (btn3 != null) btn3.OnClick += Mode3;
        SetStartButtons(false);
        stagePicker?.SetActive(false);
        if (pvpTxt != null) pvpTxt.Text = PvpHint;
        _building = true;
        StartRoutine(Build());
    }

    // Hiding the panel stops its routines; the list goes on from where it stopped when it is shown again.
    protected override void OnEnabled()
    {
        if (!_building && gameData is { } d && _nextStage < d.stageUnlock.Length)
        {
            _building = true;
            StartRoutine(Build());
        }
    }

    protected override void OnDisabled() => _building = false;

    private IEnumerator Build()
    {
        var d = gameData;
        if (d == null || stageContent == null || d.stageButton == null) { _building = false; yield break; }
        while (_nextStage < d.stageUnlock.Length)
        {
            int i = _nextStage++;
            if (!Listed(d, i)) continue;
            var go = GameObject.Instantiate(d.stageButton, Vector3.Zero, Quaternion.Identity, stageContent.Transform);
            var sb = go.GetComponent<StageButton>();
            if (sb != null)
            {
                sb.stagePanel = this;
                sb.dataIndex = i;
                if (sb.Image != null && i < d.stageSprites.Length) sb.Image.Sprite = Sprite.Texture(d.stageSprites[i]);
                if (sb.stageNumber != null) sb.stageNumber.Text = i.ToString(CultureInfo.InvariantCulture);
                sb.isLocked = i >= d.stageUnlock.Length || d.stageUnlock[i] != 1;
                sb.isCompleted = i < d.stageComplete.Length && d.stageComplete[i] == 1;
                buttons.Add(sb);
            }
            yield return Wait.EndOfFrame;
        }
        _building = false;
    }

    /// <summary>Whether stage <paramref name="i"/> has a button in this panel.</summary>
    private bool Listed(GameData d, int i)
    {
        if (!showUnlockedOnly) return i != 0;
        return i < d.stageComplete.Length && d.stageComplete[i] == 1;
    }

    /// <summary>The stage this panel remembers from the last visit.</summary>
    public int RememberedStage => gameData == null ? -1 : showUnlockedOnly ? gameData.tempStage2 : gameData.tempStage1;

    /// <summary>Whether a stage has been chosen, so the start buttons work.</summary>
    public bool HasChosen { get; private set; }

    /// <summary>Chooses the stage of <paramref name="button"/>: header, captions, marker and open start buttons.</summary>
    public void Choose(StageButton button)
    {
        var d = gameData;
        if (d == null) return;
        int n = button.dataIndex;
        d.selectedStage = n;
        if (showUnlockedOnly) d.tempStage2 = n; else d.tempStage1 = n;

        string length = n < d.stageLength.Length ? d.stageLength[n].ToString(CultureInfo.InvariantCulture) : "?";
        if (btn1_txt != null) btn1_txt.Text = "LENGTH : " + length;
        string lvl = "LVL " + d.playerLvl.ToString(CultureInfo.InvariantCulture) + " (" + d.playerLvlProgress.ToString("F0", CultureInfo.InvariantCulture) + "%)";
        if (btn2_txt != null) btn2_txt.Text = lvl;
        if (btn3_txt != null) btn3_txt.Text = lvl;

        if (stagePicker != null)
        {
            stagePicker.Transform.SetParent(button.Transform, keepWorldPlacement: false);
            stagePicker.Transform.LocalPosition = Vector3.Zero;
            stagePicker.Transform.LocalScale = Vector3.One;
        }
        string name = n < d.stageName.Length ? d.stageName[n] : "";
        if (stageHeader != null)
            stageHeader.Text = showUnlockedOnly ? "QUICK PVP | " + name : "CAMPAIGN " + n.ToString(CultureInfo.InvariantCulture) + " | " + name;
        SetStartButtons(true);
        stagePicker?.SetActive(true);
    }

    private void SetStartButtons(bool open)
    {
        HasChosen = open;
        if (btn1 != null) btn1.Interactable = open;
        if (btn2 != null) btn2.Interactable = open;
        if (btn3 != null) btn3.Interactable = open;
        btn1_lock?.GameObject.SetActive(!open);
        btn2_lock?.GameObject.SetActive(!open);
        btn3_lock?.GameObject.SetActive(!open);
    }

    public void Mode1() => StartMatch(1);
    public void Mode2() => StartMatch(2);
    public void Mode3() => StartMatch(3);

    private void StartMatch(int mode)
    {
        // The buttons are closed until a stage is chosen; a call from elsewhere before that starts nothing either.
        if (gameData == null || !HasChosen) return;
        gameData.selectedMode = mode;
        gameData.LoadLevel();
    }
}
