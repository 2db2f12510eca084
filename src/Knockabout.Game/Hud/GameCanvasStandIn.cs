using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Hud;

/// <summary>
/// Stand-in for the match HUD record with only the members the standings and result panels use; the
/// full record replaces it and this file goes.
/// </summary>
public sealed class GameCanvas : Behaviour
{
    public GameObject? mainPanel;
    public GameObject? rankPanel;
    public GameObject? endPanel;
    public Label? killCountTxt;
    public Label? winCountTxt;
}
