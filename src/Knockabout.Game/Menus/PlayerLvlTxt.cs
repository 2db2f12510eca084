using System.Globalization;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// "LVL n" of the player's level. A level change while the label is showing plays the label's
/// animation (an <see cref="Animator"/> beside it with a state "Pop", if there is one) and the level-up
/// notification sound.
/// </summary>
public sealed class PlayerLvlTxt : Behaviour
{
    public GameData? gameData;
    public bool doneAwake;
    public Label? txt;

    protected override void OnCreate()
    {
        gameData = MenuLookup.FindGameData();
        txt = GetComponent<Label>();
        if (gameData == null || txt == null) return;
        txt.Text = Caption(gameData.playerLvl);
        doneAwake = true;
    }

    protected override void Update()
    {
        if (!doneAwake || gameData == null || txt == null) return;
        // Compared by value: the caption string is only made again when the level moved.
        if (IsCaption(txt.Text, gameData.playerLvl)) return;
        txt.Text = Caption(gameData.playerLvl);
        var anim = GetComponent<Animator>();
        if (anim?.Controller != null && anim.Controller.Find("Pop") != null) anim.Play("Pop");
        if (gameData.notification.Length > 3)
            gameData.GetComponent<AudioSource>()?.PlayOneShot(gameData.notification[3]);
    }

    public static string Caption(int level) => "LVL " + level.ToString(CultureInfo.InvariantCulture);

    private static bool IsCaption(string text, int level)
    {
        if (!text.StartsWith("LVL ", StringComparison.Ordinal)) return false;
        return int.TryParse(text.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int shown)
            && shown == level && text.Length == Caption(level).Length;
    }
}
