/*
 * Checks the rating prompt: what each of its two answers opens, stores and shows, and that its gem
 * gift is paid a single time. Open brings up the panel and returns both answer buttons with the
 * gift's claim button. Each test replaces the app's UrlOpener with a list's Add, so an opened
 * address is recorded instead of reaching a browser.
 */
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class FeedbackTests
{
    /// <summary>
    /// The two answers are told apart by their rewarded flag, and Single fails unless there is
    /// exactly one of each. The claim button comes from the rewarded answer. The panel is activated
    /// and two frames run before the search, so its components are live when found.
    /// </summary>
    private static (SendFeedbackBtn rate, SendFeedbackBtn later, Button claim) Open(MenuFixture f)
    {
        f.Menu.feedbackPanel!.SetActive(true);
        f.Host.StepFrames(2);
        var answers = f.All<SendFeedbackBtn>();
        var rate = answers.Single(a => a.rewarded);
        return (rate, answers.Single(a => !a.rewarded), rate.freegiftClaimBtn!);
    }

    [Fact]
    public void The_answer_without_reward_opens_nothing_shows_no_gift_and_still_ends_the_rating_prompts()
    {
        var opened = new List<string>();
        var f = new MenuFixture(d => d.links = new OutsideLinks { Rate = "https://example.org/rate" });
        f.Runtime.App.UrlOpener = opened.Add;
        var (_, later, claim) = Open(f);
        later.btn!.Click();
        Assert.Empty(opened);
        Assert.False(claim.GameObject.ActiveSelf);
        Assert.Equal(SendFeedbackBtn.Answered, f.Store.GetInt("feedbackSent"));
        Assert.False(f.Menu.feedbackPanel!.ActiveSelf); // "no, thanks" also closes the prompt

        // A later start that meets every step's conditions leaves the answer as it is.
        var again = new MenuFixture(d => { d.startupCount = 5; d.playerLvl = 12; d.stageComplete[1] = 1; }, store: f.Store);
        // Both fixtures share one store, so the answer has to come back from saved data and
        // survive the start-up logic.
        Assert.Equal(SendFeedbackBtn.Answered, again.Data.feedbackSent);
    }

    [Fact]
    public void Rating_opens_the_store_page_and_the_gift_adds_exactly_250_gems_once()
    {
        var opened = new List<string>();
        var f = new MenuFixture(d => d.links = new OutsideLinks { Rate = "https://example.org/rate" });
        f.Runtime.App.UrlOpener = opened.Add;
        var (rate, _, claim) = Open(f);
        // Read before the click, so the checks measure the gain and do not depend on the fixture's
        // starting gems.
        int gems = f.Data.gemCount;

        rate.btn!.Click();
        Assert.Equal(new[] { "https://example.org/rate" }, opened);
        Assert.True(claim.GameObject.ActiveSelf);
        Assert.Equal(SendFeedbackBtn.Answered, f.Data.feedbackSent);

        claim.Click();
        Assert.Equal(gems + 250, f.Data.gemCount);
        Assert.False(claim.GameObject.ActiveSelf);
        Assert.Equal(SendFeedbackBtn.FreeGiftMessage, f.Parts.Messages.MessageLabel!.Text);
        // Kept at once: the prompt is answered for good, so a quit now must not lose the gift.
        Assert.Equal(gems + 250, f.Store.GetInt("gemCount"));

        // The prompt can be opened again from its promotion; the gift cannot be had twice.
        rate.btn.Click();
        Assert.False(claim.GameObject.ActiveSelf);
        // Calls the claim directly, past the hidden button, so the refusal has to come from the
        // method itself and not just from the button being out of reach.
        rate.ClaimFreegift();
        Assert.Equal(gems + 250, f.Data.gemCount);
        f.AssertNoErrors();
    }

    [Fact]
    public void Without_a_store_page_rating_still_thanks_with_the_gift_and_opens_nothing()
    {
        var opened = new List<string>();
        // No links are set here, unlike in the other tests, so there is no address to open.
        var f = new MenuFixture();
        f.Runtime.App.UrlOpener = opened.Add;
        var (rate, _, claim) = Open(f);
        rate.btn!.Click();
        Assert.Empty(opened);
        // The gift depends on the answer, not on whether a page could be opened.
        Assert.True(claim.GameObject.ActiveSelf);
    }
}
