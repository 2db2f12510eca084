using System.Collections;
using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Hud;

/// <summary>
/// Frame-rate label: five times a second it shows the rate measured one pass earlier, white at 30 and
/// above, red below. Runs while its object is enabled.
/// </summary>
public sealed class FPSCounter : Behaviour
{
    [NotCopied] public float current;
    [NotCopied] public Label? txt;

    protected override void OnEnabled()
    {
        txt = GetComponent<Label>();
        if (GameObject.Runtime != null) StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        while (true)
        {
            if (txt != null) txt.Text = current.ToString(CultureInfo.InvariantCulture) + " FPS";
            float real = GameObject.Runtime!.Clock.RealDelta;
            current = real > 0f ? MathF.Truncate(1f / real) : 0f;
            if (txt != null) txt.Color = current >= 30f ? Color.White : Color.Red;
            yield return Wait.Seconds(0.2f);
        }
    }
}
