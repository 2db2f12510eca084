using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>
/// Shows what the launch has to tell the player in the message box, as plain text: the lines the scene
/// gave it and the game data's own (what loading the saved progress repaired, reset or kept aside).
/// Each is shown once per run.
/// </summary>
public sealed class LaunchNotices : Behaviour
{
    public MessageCanvas? box;
    public readonly List<string> lines = new();

    protected override void Start()
    {
        var data = MenuLookup.FindGameData();
        if (data != null)
        {
            lines.AddRange(data.notices);
            data.notices.Clear();
        }
        if (lines.Count > 0 && box != null) box.NotiNormal(RichText.Escape(string.Join("\n\n", lines)));
        lines.Clear();
    }
}
