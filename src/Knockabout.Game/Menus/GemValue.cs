using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>A currency counter label: golds when <see cref="goldCount"/> is set, gems when <see cref="gemCount"/> is.</summary>
public sealed class GemValue : Behaviour
{
    public GameData? gameData;
    public bool goldCount;
    public bool gemCount;

    private Label? _txt;
    private int _shownGold = int.MinValue;
    private int _shownGem = int.MinValue;

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        _txt = GetComponent<Label>();
    }

    protected override void Update()
    {
        if (gameData == null || _txt == null) return;
        // The number is written again only when it changed (or the label was changed from outside).
        if (goldCount && (_shownGold != gameData.goldCount || !ReferenceEquals(_txt.Text, _lastText)))
        {
            _shownGold = gameData.goldCount;
            _txt.Text = _lastText = _shownGold.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (gemCount && (_shownGem != gameData.gemCount || !ReferenceEquals(_txt.Text, _lastText)))
        {
            _shownGem = gameData.gemCount;
            _txt.Text = _lastText = _shownGem.ToString(CultureInfo.InvariantCulture);
        }
    }

    private string? _lastText;
}
