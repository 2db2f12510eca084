using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// The level bar of the result panels: the player's level and the progress toward the next one, read from
/// the game data every frame so it fills while the experience counts in. Progress past 100 shows a full
/// bar and "LEVEL UP!"; the level itself is raised in the menu.
/// </summary>
public sealed class ExpBar : Behaviour
{
    public Label? levelTxt;
    public Label? percentTxt;
    public Picture? fill;
    [NotCopied] public GameData? gameData;

    // The percent texts a count passes through, made once: the count rewrites the label every few frames.
    private static readonly string[] s_percent = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    private int _shownLevel = int.MinValue;
    private int _shownPercent = int.MinValue;

    protected override void Start()
    {
        gameData ??= GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
    }

    protected override void Update()
    {
        var gd = gameData;
        if (gd == null) return;
        float progress = gd.playerLvlProgress;
        if (fill != null) fill.FillAmount = progress / 100f;
        int percent = (int)MathF.Floor(progress);
        bool up = progress >= 100f;
        int level = up ? -gd.playerLvl - 1 : gd.playerLvl;
        if (level != _shownLevel && levelTxt != null)
        {
            _shownLevel = level;
            levelTxt.Text = up ? "LEVEL UP!" : "LEVEL " + gd.playerLvl.ToString(CultureInfo.InvariantCulture);
        }
        if (percent != _shownPercent && percentTxt != null)
        {
            _shownPercent = percent;
            percentTxt.Text = percent >= 0 && percent < s_percent.Length ? s_percent[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
