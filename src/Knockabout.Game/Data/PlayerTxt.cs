using Knockabout.Engine.Core;

namespace Knockabout.Game.Data;

/// <summary>
/// The name-plate record of the plate that floats over a fighter; every reference is set in the plate's
/// template; each reference is the object that carries the widget.
/// </summary>
public sealed class PlayerTxt : Component
{
    public GameObject? healthBar;
    public GameObject? healthBarFill;
    public GameObject? healthBarText;
    public GameObject? CrownIcon;
    public GameObject? scorePanel;
    public GameObject? iconPanel;
    public GameObject? UsernumberTxt;
    public GameObject? UsernumberAllyIcon;
    public GameObject? UsernumberIcon;
    public GameObject? UsernumberArrow;
    public GameObject? scoreTxt;
    public GameObject? scoreImage;

    /// <summary>Name of the picture used in team deathmatch.</summary>
    public string mode3Sprite = "";
}
