using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Hud;

/// <summary>
/// The match HUD: references to the panels, labels and sticks the match uses. This holds the ones the
/// player's control and the kill feed reach; the full record adds the rest.
/// </summary>
public sealed class GameCanvas : Behaviour
{
    /// <summary>Movement stick (its base follows the pointer).</summary>
    public Joystick? vj;
    /// <summary>Attack stick.</summary>
    public Joystick? vj2;
    public GameObject? mainPanel;
    public Label? combatComboTxt;
    public Label? killsComboTxt;
    public Label? killCountTxt;
    public Label? notificationTxt;
}
