using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>Shows <see cref="panel"/> when the button it sits on is clicked.</summary>
public sealed class OpenPanelButton : Behaviour
{
    public GameObject? panel;

    protected override void Start()
    {
        var btn = GetComponent<Button>();
        if (btn != null) btn.OnClick += OpenPanel;
    }

    public void OpenPanel() => panel?.SetActive(true);
}
