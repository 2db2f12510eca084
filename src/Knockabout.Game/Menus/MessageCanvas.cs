using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>
/// The message box every menu shows its short messages through (found by the tag "_MessageCanvas").
/// The box's label is the first child of the first child of its second child; a close button inside
/// the box hides it again.
/// </summary>
public sealed class MessageCanvas : Behaviour
{
    public GameObject? notiPanel;

    /// <summary>Shows the box with <paramref name="s"/> (colour mark-up allowed).</summary>
    public void NotiNormal(string s)
    {
        if (notiPanel == null) return;
        notiPanel.SetActive(true);
        var label = MessageLabel;
        if (label != null) label.Text = s;
    }

    /// <summary>Whether the box is showing.</summary>
    public bool IsOpen => notiPanel != null && notiPanel.ActiveSelf;

    /// <summary>The label that shows the message, or null when the box lacks the expected layout.</summary>
    public Label? MessageLabel
    {
        get
        {
            var t = notiPanel?.Transform;
            if (t == null || t.ChildCount < 2) return null;
            var box = t.GetChild(1);
            if (box.ChildCount < 1) return null;
            var body = box.GetChild(0);
            return body.ChildCount < 1 ? null : body.GetChild(0).GameObject.GetComponent<Label>();
        }
    }
}
