using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// The campaign's loot offer, shown at the first phase and after every boss wave: three rewards, one
/// free, one paid by a rewarded video and, at the start, one bought for a gold. The match stands still
/// while it is open; the match driver's <see cref="MainScript.GetRewards"/> pays the choice and closes it.
/// </summary>
public sealed class LootPanel : Behaviour
{
    public const string StartHeader = "START WITH ALLY?", RewardHeader = "PICK A REWARD";
    /// <summary>Reward indices with a fixed part: one that needs an ally, the start offer, and the free start option (never drawn).</summary>
    public const int NeedsAlly = 1, StartReward = 2, StartFreeOption = 4;

    [NotCopied] public MainScript? mainScript;
    public GameObject? lootContent;
    public LootButton? loot1;
    public LootButton? loot2;
    public LootButton? loot3;
    public Label? panelHeader;
    /// <summary>Reward identifiers by reward index (scene data).</summary>
    public string[] lootType = Array.Empty<string>();
    /// <summary>Captions by reward index (scene data).</summary>
    public string[] lootText = Array.Empty<string>();
    /// <summary>Pictures by reward index (scene data).</summary>
    public Sprite[] lootSprite = Array.Empty<Sprite>();
    /// <summary>Reward indices still free to be drawn for this showing.</summary>
    [NotCopied] public List<int> lootTypeList = new();

    private bool FirstPhase => mainScript != null && mainScript.phaseCount == 1;

    private static bool VideoReady(Runtime? rt) => rt?.GetService<IAdService>()?.IsReady(AdsManager.RewardedVideoPlacement) == true;

    protected override void OnEnabled()
    {
        var rt = GameObject.Runtime;
        AdsManager.Of(rt)?.PlayNormalAds();
        mainScript ??= rt?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        var ms = mainScript;
        if (ms == null) return;
        if (ms.gameCanvas?.inventoryPanel is { } inventory && inventory.ActiveSelf) ms.OpenInventory();

        if (ms.phaseCount < 5)
        {
            if (panelHeader != null) panelHeader.Text = StartHeader;
        }
        else
        {
            if (panelHeader != null) panelHeader.Text = RewardHeader;
            foreach (var offer in new[] { loot1, loot2, loot3 })
                offer?.Transform.SetSiblingIndex(Rand.Range(0, 3));
        }

        lootTypeList.Clear();
        for (int r = 0; r < lootType.Length; r++) lootTypeList.Add(r);
        lootTypeList.Remove(StartFreeOption);
        if (ms.allyCount == 0) lootTypeList.Remove(NeedsAlly);
        bool first = FirstPhase;

        if (loot3 != null)
        {
            int k = Draw();
            bool ready = VideoReady(rt);
            loot3.Dress(LootButton.ByVideo, interactable: ready, locked: !ready, badge: true, shining: true);
            Give(loot3, first ? StartReward : k);
        }
        if (loot2 != null)
        {
            int k = Draw();
            if (first)
            {
                bool gold = ms.gameData != null && ms.gameData.goldCount != 0;
                loot2.Dress(LootButton.ForGold, interactable: gold, locked: !gold, badge: true, shining: false);
                Give(loot2, StartReward);
            }
            else
            {
                loot2.Dress(LootButton.Free, interactable: true, locked: false, badge: false, shining: false);
                Give(loot2, k);
            }
        }
        if (loot1 != null)
        {
            int k = Draw();
            loot1.Dress(LootButton.Free, interactable: true, locked: false, badge: false, shining: false);
            Give(loot1, first ? StartFreeOption : k);
        }

        if (rt != null) rt.Clock.Scale = 0f;
    }

    // A random reward index still free; the first reward when none is left.
    private int Draw() => lootTypeList.Count > 0 ? lootTypeList[Rand.Range(0, lootTypeList.Count)] : 0;

    private void Give(LootButton offer, int r)
    {
        offer.lootPanel = this;
        offer.Offer(this, r);
        lootTypeList.Remove(r);
    }

    // At the start the video offer follows the video's readiness for as long as the panel is open.
    protected override void Update()
    {
        if (!FirstPhase || loot3 == null) return;
        bool ready = VideoReady(GameObject.Runtime);
        if (loot3.btn != null && loot3.btn.Interactable != ready) loot3.btn.Interactable = ready;
        if (loot3.lockImg != null && loot3.lockImg.ActiveSelf == ready) loot3.lockImg.SetActive(!ready);
    }
}
