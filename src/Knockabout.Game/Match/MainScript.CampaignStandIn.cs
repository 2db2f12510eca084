using System.Collections;

namespace Knockabout.Game.Match;

// Stand-in for the campaign's phase routine until the campaign waves arrive; this file goes then.
public sealed partial class MainScript
{
    /// <summary>Campaign phase routine (stand-in: claims the spawning slot so no phase loop starts).</summary>
    public IEnumerator Mode1()
    {
        modeActivated = true;
        yield break;
    }
}
