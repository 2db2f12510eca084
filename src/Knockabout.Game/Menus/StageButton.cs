using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>One stage in a stage list: its number ("?" for the random stage), lock, completion tick and picture.</summary>
public sealed class StageButton : Behaviour
{
    public int dataIndex;
    public StagePanel? stagePanel;
    public Label? stageNumber;
    public bool isLocked;
    public bool isCompleted;
    public Button? btn;
    public Picture? lockedImage;
    public Picture? tickImage;
    public Picture? Image;
    public bool started;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn != null) btn.OnClick += Select;
        if (dataIndex == 0 && stageNumber != null) stageNumber.Text = "?";
        lockedImage?.GameObject.SetActive(isLocked);
        if (btn != null) btn.Interactable = !isLocked;
        bool campaign = stagePanel != null && !stagePanel.showUnlockedOnly;
        tickImage?.GameObject.SetActive(isCompleted && campaign);
        if (stagePanel != null && dataIndex == stagePanel.RememberedStage) Select();
        started = true;
    }

    // Shown again (the panel reopened): the remembered stage takes the choice back.
    protected override void OnEnabled()
    {
        if (started && stagePanel != null && dataIndex == stagePanel.RememberedStage) Select();
    }

    public void Select() => stagePanel?.Choose(this);
}
