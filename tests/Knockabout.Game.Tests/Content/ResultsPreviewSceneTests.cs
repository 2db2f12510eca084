/*
 * Plays each results preview scene for six seconds and checks that it raised no exceptions and
 * reached the point where its next button is showing. The stage scene ends in an EndPanel, while
 * the deathmatch and team scenes end in a RankPanel, so the check branches on the scene name.
 */
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Hud;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

public sealed class ResultsPreviewSceneTests
{
    [Theory]
    [InlineData(ResultsPreviewScene.Deathmatch)]
    [InlineData(ResultsPreviewScene.Team)]
    [InlineData(ResultsPreviewScene.Stage)]
    public void The_look_at_scenes_run_their_result_to_the_end_without_errors(string scene)
    {
        var host = new HeadlessHost(seed: 2);
        // Set before the scene loads, so preferences are kept in memory for this run.
        host.Runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(scene);
        host.RunSeconds(6f);
        Assert.Empty(host.Runtime.Exceptions);
        if (scene == ResultsPreviewScene.Stage)
        {
            var end = host.Runtime.Find("endPanel")!.GetComponent<EndPanel>()!;
            Assert.True(end.nextButton!.GameObject.ActiveSelf);
        }
        else
        {
            var rank = host.Runtime.Find("rankPanel")!.GetComponent<RankPanel>()!;
            Assert.True(rank.nextButton!.GameObject.ActiveSelf);
            // Index 2 is the third name on the panel, so this pins the order of the ranking as
            // well as the name.
            if (scene == ResultsPreviewScene.Deathmatch) Assert.Equal("Player4821", rank.nameTxt[2]!.Text);
        }
    }
}
