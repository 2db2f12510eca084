using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>Writes "Version " and the application's version into its label.</summary>
public sealed class AppVersionTxt : Behaviour
{
    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = "Version " + App.Settings.Version;
    }
}
