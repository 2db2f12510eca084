using System.Collections;
using System.Globalization;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// The campaign's revive offer after the player's first fall in a match: the match stands still while
/// it counts down ten real seconds; a rewarded video or one gold revives, and from "6" the player may
/// give up at once. When the count reaches 0 the campaign result follows.
/// </summary>
public sealed class DeathPanel : Behaviour
{
    /// <summary>The count the offer starts from, and the count from which it may be given up.</summary>
    public const int CountFrom = 10, EndFrom = 6;

    [NotCopied] public MainScript? mainScript;
    public Button? reviveButton;
    public Button? reviveButton2;
    public Button? endButton;
    public Label? CountTxt;

    private Runtime Rt => GameObject.Runtime!;

    protected override void OnCreate()
    {
        mainScript = Rt.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        if (reviveButton != null) reviveButton.OnClick += Revive;
        if (reviveButton2 != null) reviveButton2.OnClick += Revive2;
        if (endButton != null) endButton.OnClick += End;
    }

    protected override void OnEnabled()
    {
        endButton?.GameObject.SetActive(false);
        if (reviveButton2 != null) reviveButton2.Interactable = Gold != 0;
        mainScript?.gameCanvas?.mainPanel?.SetActive(false);
        StartRoutine(CountDown());
    }

    private int Gold => mainScript?.gameData?.goldCount ?? 0;

    protected override void Update()
    {
        bool ready = Rt.GetService<IAdService>()?.IsReady(AdsManager.RevivePlacement) == true;
        if (reviveButton != null && reviveButton.Interactable != ready) reviveButton.Interactable = ready;
    }

    /// <summary>Ten to zero, a real second each; a revive video that is playing holds the count until it ends.</summary>
    public IEnumerator CountDown()
    {
        Rt.Clock.Scale = 0f;
        Show(CountFrom, pop: false);
        for (int n = CountFrom - 1; n >= 0; n--)
        {
            yield return Wait.RealSeconds(1f);
            // The player who chose the video gets the revive it pays, however long it runs.
            while (AdsManager.Of(Rt)?.Playing == AdsManager.RevivePlacement) yield return null;
            Show(n, pop: true);
            if (n == EndFrom) endButton?.GameObject.SetActive(true);
        }
        if (reviveButton != null) reviveButton.Interactable = false;
        End();
    }

    private void Show(int n, bool pop)
    {
        if (CountTxt == null) return;
        if (pop) CountTxt.GetComponent<Animator>()?.Replay();
        CountTxt.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Asks for the revive video; the match driver revives once it has been watched to its end.</summary>
    public void Revive() => AdsManager.Of(Rt)?.PlayRewardedAds(AdsManager.RevivePlacement);

    /// <summary>Revives at once for one gold (saved with the next save).</summary>
    public void Revive2()
    {
        var d = mainScript?.gameData;
        if (d == null || d.goldCount <= 0) return;
        d.goldCount -= 1;
        mainScript!.Revive();
    }

    /// <summary>Gives up: the match runs again at normal speed under the campaign result.</summary>
    public void End()
    {
        Rt.Clock.Scale = 1f;
        mainScript?.gameCanvas?.endPanel?.SetActive(true);
        GameObject.SetActive(false);
    }
}
