/*
 * Checks two guards in AppSettings: which addresses OpenUrl hands to the UrlOpener delegate, and
 * the range QualityLevel is held to. No program is launched, because a list's Add method stands in
 * as the opener.
 */
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Tests.Core;

public sealed class AppSettingsTests
{
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://x.org/a b", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_reach_the_opener(string address, bool passed)
    {
        var app = new AppSettings();
        var opened = new List<string>();
        app.UrlOpener = opened.Add;
        Assert.Equal(passed, app.OpenUrl(address));
        // Comparing the whole list shows that an accepted address arrives once and unchanged, and
        // that a refused one never reaches the delegate.
        Assert.Equal(passed ? new[] { address } : Array.Empty<string>(), opened);
    }

    [Fact]
    public void Quality_presets_are_clamped_to_the_two_that_exist()
    {
        var app = new AppSettings { QualityLevel = 5 };
        Assert.Equal(1, app.QualityLevel);
        app.QualityLevel = -1;
        Assert.Equal(0, app.QualityLevel);
    }
}
