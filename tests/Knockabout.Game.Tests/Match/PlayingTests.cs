using System.Numerics;
using Knockabout.Engine.Input;

namespace Knockabout.Game.Tests.Match;

public sealed class PlayingTests
{
    // The real fighter in a real stage: nothing moves before "GO"; after it, holding W walks the
    // player's fighter along the camera's forward, and it stays on its feet.
    [Fact]
    public void The_players_fighter_walks_on_W_once_the_match_has_begun()
    {
        var m = new MatchRig(mode: 2, stage: 1);
        var input = InputState.Of(m.Runtime);
        input.SetKey(Key.W, true);
        m.Host.RunSeconds(1.5f);
        Assert.False(m.Main.startGame);

        m.Host.RunUntil(() => m.Main.startGame, 3f);
        var start = m.Player.Transform.Position;
        m.Host.RunSeconds(1.5f);
        var moved = m.Player.Transform.Position - start;
        var camForward = m.Main.mainCamera!.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z));
        Assert.True(Vector3.Dot(moved, flat) > 4f, $"walked only {moved} along {flat}");
        Assert.True(m.Player.hip!.Position.Y > m.Player.Transform.Position.Y - 0.5f, "the fighter fell over");
        m.AssertNoErrors();
    }
}
