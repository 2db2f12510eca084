using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>The customisation panel: four lists whose changes only save the game data; the game reads none of their values.</summary>
public sealed class CustomizePanel : Behaviour
{
    public GameData? gameData;
    public Dropdown? modedd, skindd, weapondd, grounddd;

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        foreach (var dd in new[] { modedd, skindd, weapondd, grounddd })
            if (dd != null) dd.OnValueChanged += DropdownValueChanged;
    }

    public void DropdownValueChanged(int change) => gameData?.SaveGame();
}
