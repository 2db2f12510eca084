using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Runs a bot's per-frame steps, as the fighter's own update does.</summary>
internal sealed class BotTicker : Behaviour
{
    public RagdollPlayer? rp;
    protected override void Update() => rp?.BotFrame();
}
