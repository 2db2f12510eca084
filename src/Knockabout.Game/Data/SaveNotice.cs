using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Data;

/// <summary>
/// Tells the player, in every scene, when progress stops reaching the disk and when it does again: a
/// banner across the top of the screen, once per failure (not at every retry). It sits on the game-data
/// object, whose life is the whole run, and watches the preference store.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Seconds of real time a banner stays (the game may be paused or time-stopped meanwhile).</summary>
    public const float FailureSeconds = 8f, RecoverySeconds = 4f;

    public const string FailurePrefix = "Progress can't be saved: ";
    public const string RecoveredText = "Progress is being saved again.";

    private PreferenceWriteProblem? _shown;
    private double _hideAt;
    private Label? _label;
    private GameObject? _banner;

    /// <summary>The banner's text while it shows, else null.</summary>
    public string? Showing => _banner != null && _banner.ActiveSelf ? _label?.Text : null;

    protected override void OnCreate()
    {
        var canvas = UiElement.Create(new Canvas { Name = "Save Notice Canvas", SortOrder = 60 });
        GameObject.KeepAcrossLoads(canvas.GameObject);
        // A picture, not a panel: the banner must not take clicks meant for what lies under it.
        var banner = canvas.Add(new Picture
        {
            Name = "saveBanner", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 12), Size = new(820, 46),
            Sprite = Sprite.Rounded(14), Color = new Color(0.55f, 0.1f, 0.16f, 0.92f), RaycastTarget = false,
        });
        _label = banner.Add(new Label { Name = "saveTxt", Anchor = Anchor.Stretch, Size = new(-24, -8), FontSize = 22, ShrinkToFit = true, MinFontSize = 12, RaycastTarget = false });
        _banner = banner.GameObject;
        _banner.SetActive(false);
    }

    protected override void Update()
    {
        var store = GameObject.Runtime?.GetService<IPreferenceStore>();
        if (store == null || _label == null || _banner == null) return;
        var problem = store.WriteProblem;
        double now = GameObject.Runtime!.Clock.RealNow;
        if (!ReferenceEquals(problem, _shown) && problem?.Reason != _shown?.Reason)
        {
            _label.Text = problem != null ? FailurePrefix + RichText.Escape(problem.Reason) : RecoveredText;
            _hideAt = now + (problem != null ? FailureSeconds : RecoverySeconds);
            _banner.SetActive(true);
        }
        _shown = problem;
        if (_banner.ActiveSelf && now >= _hideAt) _banner.SetActive(false);
    }
}
