using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>Hides <see cref="panel"/> when the button it sits on is clicked.</summary>
public sealed class CloseButton : Behaviour
{
    public Button? btn;
    public GameObject? panel;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn != null) btn.OnClick += Close;
    }

    public void Close() => panel?.SetActive(false);
}
