/*
 * Drives LocalAdService on a headless host, where time passes only as the test steps frames, and
 * checks the events a listener receives. The usual path is Initialize, a wait until a placement is
 * ready, Show, a start event on the next frame and a finish event when the card has run ten
 * seconds or is skipped. Make builds the host, the service and a recording listener for most
 * tests. The mode decides whether the service waits, is ready at once, fails or is switched off.
 */
using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Ads;

public sealed class LocalAdServiceTests
{
    /// <summary>
    /// Keeps the events as short strings in order of arrival, with the calling thread at the same
    /// index in Threads. The text of an error is dropped, so the tests do not depend on its
    /// wording.
    /// </summary>
    private sealed class Recorder : IAdListener
    {
        public readonly List<string> Events = new();
        public readonly List<int> Threads = new();
        private void Add(string e) { Events.Add(e); Threads.Add(Environment.CurrentManagedThreadId); }
        public void OnReady(string placementId) => Add("ready " + placementId);
        public void OnError(string message) => Add("error");
        public void OnStart(string placementId) => Add("start " + placementId);
        public void OnFinish(string placementId, AdResult result) => Add($"finish {placementId} {result}");
    }

    private static (HeadlessHost host, LocalAdService ads, Recorder rec) Make(LocalAdMode mode = LocalAdMode.Normal)
    {
        var host = new HeadlessHost(seed: 3);
        var ads = LocalAdService.Install(host.Runtime, new LocalAdService(mode, new[] { "video", "revive" }));
        var rec = new Recorder();
        // The listener is added through the runtime's service lookup and not through ads, which
        // also proves that Install registered the service under its interface.
        host.Runtime.GetService<IAdService>()!.AddListener(rec);
        return (host, ads, rec);
    }

    [Fact]
    public void Reports_ready_then_start_then_finish_in_real_time_even_while_the_game_is_paused()
    {
        var (host, ads, rec) = Make();
        // Without this choice the "video" placement would not become ready in normal mode, and the
        // first event expected below would be missing.
        ads.PlainVideos = true;
        Assert.True(ads.IsSupported);
        ads.Initialize("project-1", testMode: false);
        Assert.True(ads.IsInitialized);
        host.RunSeconds(2f);
        Assert.Empty(rec.Events);
        Assert.False(ads.IsReady("revive"));

        Assert.True(host.RunUntil(() => rec.Events.Count > 0, 5f), "the service should become ready a few seconds after initialising");
        Assert.Equal(new[] { "ready video", "ready revive" }, rec.Events);
        Assert.True(ads.IsReady("revive"));

        // A loot panel pauses the match while its video plays.
        host.Runtime.Clock.Scale = 0f;
        ads.Show("revive");
        Assert.True(ads.IsShowing);
        Assert.Equal("revive", ads.ShowingPlacement);
        Assert.False(ads.IsReady("revive"));
        // Show marks the card as showing at once, but the start event waits for the next frame.
        host.StepFrames(1);
        Assert.Equal("start revive", rec.Events[^1]);
        Assert.Equal(10, ads.CountdownNumber);

        // One frame and 9.5 seconds fall short of the ten-second card; the extra second below
        // takes it to about 10.5, past the end.
        host.RunSeconds(9.5f);
        Assert.True(ads.IsShowing, "the card runs ten seconds");
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("finish"));
        host.RunSeconds(1f);
        Assert.False(ads.IsShowing);
        Assert.Equal(new[] { "ready video", "ready revive", "start revive", "finish revive Finished" }, rec.Events);
        // Game code can touch its objects from a listener only if the calls arrive on the thread
        // that steps the game.
        Assert.All(rec.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // Ready again a few seconds after the video.
        Assert.False(ads.IsReady("video"));
        Assert.True(host.RunUntil(() => ads.IsReady("video"), 5f));
        ads.Show();
        host.StepFrames(1);
        Assert.Equal("start video", rec.Events[^1]);
    }

    [Theory]
    [InlineData(LocalAdMode.Normal, false, false)]
    [InlineData(LocalAdMode.Normal, true, true)]
    [InlineData(LocalAdMode.AlwaysReady, false, true)]
    public void Plain_videos_are_offered_only_to_a_player_who_chose_them_or_when_every_video_is_ready(LocalAdMode mode, bool chosen, bool plain)
    {
        var (host, ads, rec) = Make(mode);
        ads.PlainVideos = chosen;
        ads.Initialize("p", false);
        // The rewarded placement becomes ready in every row, so it marks the moment when "video"
        // would be ready too. The extra frame lets the ready events go out before they are
        // checked.
        Assert.True(host.RunUntil(() => ads.IsReady("revive"), 5f));
        host.StepFrames(1);
        Assert.Equal(plain, ads.IsReady(LocalAdService.DefaultPlacement));
        Assert.Equal(plain, rec.Events.Contains("ready video"));
        ads.Show();
        Assert.Equal(plain, ads.IsShowing);

        // The choice can change at any time; rewarded videos never wait for it.
        var (host2, ads2, _) = Make(mode);
        ads2.Initialize("p", false);
        Assert.True(host2.RunUntil(() => ads2.IsReady("revive"), 5f));
        // Setting the choice takes effect without another frame, since the readiness wait is
        // already over.
        ads2.PlainVideos = true;
        Assert.True(ads2.IsReady(LocalAdService.DefaultPlacement));
    }

    [Fact]
    public void Skip_is_offered_after_three_seconds_and_ends_the_card_as_skipped()
    {
        var (host, ads, rec) = Make(LocalAdMode.AlwaysReady);
        ads.Initialize("p", false);
        ads.Show("revive");
        // The card has run 2.5 seconds here and 3.5 after the next wait, one on each side of the
        // three-second limit.
        host.RunSeconds(2.5f);
        Assert.False(ads.CanSkip);
        ads.Skip();
        Assert.True(ads.IsShowing, "skipping before three seconds should do nothing");

        host.RunSeconds(1f);
        Assert.True(ads.CanSkip);
        ads.Skip();
        Assert.False(ads.IsShowing);
        // Runs past the point where the card would have ended by itself, to show that a skipped
        // card does not finish a second time.
        host.RunSeconds(12f);
        Assert.Single(rec.Events, e => e.StartsWith("finish"));
        Assert.Contains("finish revive Skipped", rec.Events);
    }

    [Fact]
    public void Nothing_happens_when_a_video_is_not_ready_or_one_is_already_showing()
    {
        var (host, ads, rec) = Make();
        ads.Show("revive"); // not initialised
        ads.Initialize("p", false);
        ads.Show("revive"); // initialised, not ready yet
        host.RunSeconds(1f);
        Assert.False(ads.IsShowing);
        Assert.Empty(rec.Events);

        // Four seconds after Initialize the placements are ready. The ready events are cleared so
        // that the list below starts with the card.
        host.RunSeconds(3f);
        rec.Events.Clear();
        ads.Show("revive");
        // Requests made while a card shows are dropped, not queued. Eleven seconds cover the
        // ten-second card and one more, in which a queued card would have added a start event.
        ads.Show("video");
        ads.Show("revive");
        host.RunSeconds(11f);
        Assert.Equal(new[] { "start revive", "finish revive Finished" }, rec.Events);
    }

    [Fact]
    public void Switched_off_the_service_is_unsupported_and_never_ready()
    {
        var (host, ads, rec) = Make(LocalAdMode.Off);
        Assert.False(ads.IsSupported);
        ads.Initialize("p", false);
        // Far longer than the few seconds a working service needs, so the silence is not just a
        // wait cut short.
        host.RunSeconds(30f);
        ads.Show("revive");
        ads.Show();
        host.RunSeconds(1f);
        Assert.False(ads.IsInitialized);
        Assert.False(ads.IsReady("revive"));
        Assert.False(ads.IsShowing);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void In_failing_mode_a_shown_video_reports_an_error_and_fails_without_starting()
    {
        var (host, ads, rec) = Make(LocalAdMode.Failing);
        ads.Initialize("p", false);
        Assert.True(host.RunUntil(() => ads.IsReady("revive"), 5f));
        rec.Events.Clear();
        // Readiness comes as usual in this mode and the failure is tied to Show. No card appears,
        // and both events arrive on the next frame.
        ads.Show("revive");
        Assert.False(ads.IsShowing);
        host.StepFrames(1);
        Assert.Equal(new[] { "error", "finish revive Failed" }, rec.Events);
        Assert.False(ads.IsReady("revive"));
    }

    [Fact]
    public void The_service_survives_scene_loads_and_a_listener_may_show_again_from_a_finish()
    {
        var host = new HeadlessHost();
        host.Runtime.RegisterScene("A", _ => new GameObject("a"));
        host.Runtime.RegisterScene("B", _ => new GameObject("b"));
        host.LoadScene("A");
        var ads = LocalAdService.Install(host.Runtime, new LocalAdService(LocalAdMode.AlwaysReady));
        var chain = new ChainingListener(ads);
        ads.AddListener(chain);
        ads.Initialize("p", false);
        // The service and its listener were set up under scene A and must go on working once B has
        // replaced it.
        host.LoadScene("B");
        ads.Show("first");
        // The first card ends after ten seconds and the second starts from its finish event, so
        // half a second later the second is still showing.
        host.RunSeconds(10.5f);
        Assert.Equal("second", ads.ShowingPlacement);
        Assert.Equal(new[] { "start first", "finish first", "start second" }, chain.Seen);
    }

    private sealed class ChainingListener(LocalAdService ads) : IAdListener
    {
        public readonly List<string> Seen = new();
        public void OnReady(string placementId) { }
        public void OnError(string message) { }
        public void OnStart(string placementId) => Seen.Add("start " + placementId);
        public void OnFinish(string placementId, AdResult result)
        {
            Seen.Add("finish " + placementId);
            // Show is called from inside the finish event, so the service must already count as
            // free when it calls OnFinish, or the request would be ignored. Answering "first"
            // alone keeps the chain from going on for ever.
            if (placementId == "first") ads.Show("second");
        }
    }

    /// <summary>
    /// The command line wins over the environment, as "--ads=always" does over "off". Both
    /// spellings work, case does not matter, and an unknown word falls back to normal mode.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, LocalAdMode.Normal)]
    [InlineData(new string[0], "off", LocalAdMode.Off)]
    [InlineData(new[] { "--ads=always" }, "off", LocalAdMode.AlwaysReady)]
    [InlineData(new[] { "--scene", "Stage1", "--ads", "failing" }, null, LocalAdMode.Failing)]
    [InlineData(new[] { "--ads=OFF" }, null, LocalAdMode.Off)]
    [InlineData(new[] { "--ads=bogus" }, null, LocalAdMode.Normal)]
    public void The_players_setting_comes_from_the_command_line_or_the_environment(string[] args, string? env, LocalAdMode expected)
        => Assert.Equal(expected, LocalAdService.ModeFromSettings(args, env));
}
