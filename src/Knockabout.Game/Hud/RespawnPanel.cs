using System.Collections;
using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Hud;

/// <summary>The count-down of a versus player waiting to come back: 10 to 1, a game second each.</summary>
public sealed class RespawnPanel : Behaviour
{
    public const string Prefix = "复活中", Suffix = "s...";

    public Label? txt;

    protected override void OnEnabled() => StartRoutine(CountDown());

    public IEnumerator CountDown()
    {
        for (int n = 10; n > 0; n--)
        {
            if (txt != null) txt.Text = Prefix + n.ToString(CultureInfo.InvariantCulture) + Suffix;
            yield return Wait.Seconds(1f);
        }
    }
}
