using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// One offer of the loot panel: free, paid by a rewarded video, or bought for one gold. Choosing it
/// hands its reward to the match driver, at once or once the video has been watched.
/// </summary>
public sealed class LootButton : Behaviour
{
    /// <summary>How the offer is paid for.</summary>
    public const int Free = 1, ByVideo = 2, ForGold = 3;

    public int type = Free;
    public LootPanel? lootPanel;
    [NotCopied] public Button? btn;
    /// <summary>The reward identifier offered.</summary>
    [NotCopied] public string lootType = "";
    public Label? lootText;
    public Picture? lootImg;
    /// <summary>The price badge (a video, or a gold at the start); its label says which.</summary>
    public GameObject? videoIcon;
    public GameObject? lockImg;
    public GameObject? shine;
    /// <summary>The price badge's words, and the mark of a free offer shown in its place (scene data).</summary>
    public Label? badgeTxt;
    public GameObject? freeTxt;
    /// <summary>The badge's colour for a video and for a gold (scene data).</summary>
    public Color videoBadgeColor = new(0.86f, 0.5f, 0.12f), goldBadgeColor = new(0.75f, 0.6f, 0.12f);

    public const string VideoBadge = "▶ VIDEO", GoldBadge = "● 1 GOLD";

    protected override void OnCreate()
    {
        btn = GetComponent<Button>();
        if (btn != null) btn.OnClick += Select;
    }

    /// <summary>Takes the offer: a gold first if it costs one, then the reward, or the video that pays it.</summary>
    public void Select()
    {
        var ms = lootPanel?.mainScript;
        if (ms == null) return;
        if (type == ForGold)
        {
            var d = ms.gameData;
            if (d == null || d.goldCount <= 0) return;
            d.goldCount -= 1;
        }
        ms.lootType = lootType;
        if (type == ByVideo) AdsManager.Of(GameObject.Runtime)?.PlayRewardedAds(AdsManager.RewardedVideoPlacement);
        else ms.GetRewards();
    }

    /// <summary>Shows or hides the decorations and sets whether the offer can be taken.</summary>
    internal void Dress(int payment, bool interactable, bool locked, bool badge, bool shining)
    {
        type = payment;
        btn ??= GetComponent<Button>();
        if (btn != null) btn.Interactable = interactable;
        lockImg?.SetActive(locked);
        videoIcon?.SetActive(badge);
        freeTxt?.SetActive(!badge);
        shine?.SetActive(shining);
        if (badgeTxt != null) badgeTxt.Text = payment == ForGold ? GoldBadge : VideoBadge;
        if (videoIcon?.GetComponent<Panel>() is { } face) face.Color = payment == ForGold ? goldBadgeColor : videoBadgeColor;
    }

    /// <summary>Puts reward <paramref name="r"/> of the panel's tables on the offer.</summary>
    internal void Offer(LootPanel panel, int r)
    {
        lootType = r >= 0 && r < panel.lootType.Length ? panel.lootType[r] : "";
        if (lootText != null) lootText.Text = r >= 0 && r < panel.lootText.Length ? panel.lootText[r] : "";
        if (lootImg != null && r >= 0 && r < panel.lootSprite.Length) lootImg.Sprite = panel.lootSprite[r];
    }
}
