using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>Plays the game data's click sound, through the game data's own sound source, on every click of its button.</summary>
public sealed class ButtonClicker : Behaviour
{
    public Button? btn;
    public AudioSource? au;
    public GameData? gameData;

    protected override void OnCreate()
    {
        gameData = MenuLookup.FindGameData();
        au = gameData?.GetComponent<AudioSource>();
        btn = GetComponent<Button>();
        if (btn != null) btn.OnClick += ButtonClick;
    }

    public void ButtonClick()
    {
        if (au != null && gameData?.buttonClick != null) au.PlayOneShot(gameData.buttonClick);
    }
}
