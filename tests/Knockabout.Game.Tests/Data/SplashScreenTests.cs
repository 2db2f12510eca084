/*
 * Boots a headless runtime into a splash scene and checks, on simulated time, which scene follows
 * and what the loading label shows. Boot wires up the store, catalog and scenes and runs one
 * frame. Each test then moves the host's clock on and reads the active scene or the label.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Data;

public sealed class SplashScreenTests
{
    private sealed class Label : ITextLabel
    {
        public string Text { get; set; } = "";
    }

    private static (HeadlessHost host, Label label) Boot(IPreferenceStore store)
    {
        var host = new HeadlessHost(seed: 3);
        var rt = host.Runtime;
        // The store goes in before the scene loads, so that objects the scene builder creates
        // already find it.
        rt.SetService(store);
        var label = new Label();
        rt.RegisterScene("Splash", _ =>
        {
            CatalogSetup.CreateObject(rt, TestCatalog.Small(), log: _ => { });
            new GameObject("Splash").AddComponent(new SplashScreen { loadingTxt = label });
        });
        // Both destinations stay empty because only the name of the active scene is compared.
        rt.RegisterScene("Stage1", _ => { });
        rt.RegisterScene("MainMenu", _ => { });
        host.LoadScene("Splash");
        host.StepFrames(1);
        return (host, label);
    }

    [Theory]
    [InlineData(false, "Stage1", 0)]
    [InlineData(true, "MainMenu", 1)]
    public void Four_seconds_after_start_a_first_run_goes_to_the_tutorial_and_later_runs_to_the_menu(bool playedBefore, string scene, int startupCount)
    {
        var store = new MemoryPreferenceStore();
        if (playedBefore) store.SetInt("hasPlayed", 1);
        var (host, _) = Boot(store);
        var data = host.Runtime.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;

        // 3.9 s and then 0.2 s more bracket the change: still on Splash at 3.9, gone by 4.1.
        host.RunSeconds(3.9f);
        Assert.Equal("Splash", host.Runtime.ActiveScene.Name);
        host.RunSeconds(0.2f);
        Assert.Equal(scene, host.Runtime.ActiveScene.Name);
        Assert.Equal(startupCount, data.startupCount);
        Assert.Empty(host.Runtime.Exceptions);
    }

    [Fact]
    public void The_loading_label_cycles_every_two_and_a_half_seconds()
    {
        var (host, label) = Boot(new MemoryPreferenceStore());
        var seen = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // The short first step keeps samples between the half-second text changes. Three dots
            // cover both 1.75 and 2.25, and 2.75 is back at the bare word.
            host.RunSeconds(i == 0 ? 0.25f : 0.5f);
            seen.Add(label.Text);
        }
        // Sampled at 0.25, 0.75, ... 3.25 s after the start.
        Assert.Equal(new[] { "LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING...", "LOADING", "LOADING." }, seen);
    }
}
