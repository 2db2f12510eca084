/*
 * Plays the respawn countdown inside a running match and collects the label's text at the start of
 * each frame, keeping it when it differs from the last one kept. The whole countdown can then be
 * compared as one ordered list.
 */
using Knockabout.Game.Hud;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class RespawnPanelTests
{
    [Fact]
    public void The_respawn_count_shows_ten_down_to_one_in_game_seconds_and_halts_while_time_stands_still()
    {
        var m = new MatchRig(mode: 2);
        m.Frames(1);
        var label = m.Canvas.respawnPanel!.GetComponent<RespawnPanel>()!.txt!;
        var shown = new List<string>();
        m.Runtime.FrameStarting += _ => { if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text); };
        m.Canvas.respawnPanel.SetActive(true);
        m.RunTo(m.SinceLoad + 2.5);
        m.Runtime.Clock.Scale = 0f;
        m.Host.RunSeconds(3f);
        // At 2.5 game seconds the label has stepped 10, 9, 8, and three more host seconds at scale
        // 0 leave it there.
        Assert.Equal("复活中8s...", label.Text);
        m.Runtime.Clock.Scale = 1f;
        m.RunTo(m.SinceLoad + 12);
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => "复活中" + n + "s..."), shown);

        // Shown again, it starts over from 10.
        m.Canvas.respawnPanel.SetActive(false);
        m.Canvas.respawnPanel.SetActive(true);
        Assert.Equal("复活中10s...", label.Text);
    }
}
