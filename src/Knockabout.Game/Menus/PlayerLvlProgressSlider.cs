using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// The level progress bar: follows <see cref="GameData.playerLvlProgress"/> and, when the bar holds more
/// than 100, raises the level and starts the bar again from 0 (at the top level it stays full). The bar's
/// range must reach above 100 for the level-up to happen.
/// </summary>
public sealed class PlayerLvlProgressSlider : Behaviour
{
    /// <summary>The highest player level.</summary>
    public const int TopLevel = GameData.TopLevel;

    public GameData? gameData;
    public Slider? slider;

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        slider = GetComponent<Slider>();
        if (gameData != null && slider != null) slider.Value = gameData.playerLvlProgress;
    }

    protected override void Update()
    {
        if (gameData == null || slider == null) return;
        if (slider.Value > 100f)
        {
            if (gameData.playerLvl == TopLevel) slider.Value = 100f;
            else
            {
                slider.Value = 0f;
                gameData.playerLvlProgress = slider.Value;
                gameData.playerLvl += 1;
            }
        }
        else if (slider.Value != gameData.playerLvlProgress) slider.Value = gameData.playerLvlProgress;
    }
}
