using System.Globalization;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// The daily-reward panel: one <see cref="RewardBtn"/> per day of a run. Day 1 can be claimed at once; each
/// later day opens on the next calendar day after the one before it was claimed, and a day missed starts the
/// run again from day 1 (so does the day after the last one). A clock set back opens nothing until it passes
/// the day of the last claim again. Each claim is paid and saved at once.
/// </summary>
public sealed class DailyRewardPanel : Behaviour
{
    public const string ComeBackMessage = "COME BACK TOMORROW FOR YOUR NEXT REWARD!";

    public GameData? gameData;
    public MessageCanvas? msgCanvas;
    /// <summary>The days in order: element 0 is day 1.</summary>
    public readonly List<RewardBtn> rewardBtns = new();
    /// <summary>The line under the days: what can be claimed now, or when to come back.</summary>
    public Label? statusTxt;

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        msgCanvas = MenuLookup.FindMessageCanvas();
        foreach (var r in rewardBtns)
        {
            var reward = r;
            if (r.GetComponent<Button>() is { } b) b.OnClick += () => Claim(reward.day);
        }
        Refresh();
    }

    // The calendar may have turned while the menu stayed open.
    protected override void OnEnabled()
    {
        if (gameData != null) Refresh();
    }

    /// <summary>Today on the player's calendar, as a day number.</summary>
    private static int Today => App.Settings.Today().DayNumber;

    /// <summary>
    /// The day of the run that can be claimed on <paramref name="today"/>, or 0 when none can: after a claim
    /// of day <paramref name="lastDay"/> on <paramref name="lastDate"/>, the next day opens on the next calendar
    /// day, a gap starts again from day 1, and so does the day after the run's last (<paramref name="days"/>).
    /// </summary>
    public static int OpenDay(int lastDay, int lastDate, int today, int days)
    {
        if (days <= 0) return 0;
        if (lastDay <= 0 || lastDay > days) return 1;
        if (today <= lastDate) return 0; // claimed today, or the clock went back
        if (today == lastDate + 1) return lastDay % days + 1;
        return 1;
    }

    /// <summary>Claims <paramref name="day"/> if it is the one open today: pays it, saves, says what was paid.</summary>
    public bool Claim(int day)
    {
        var d = gameData;
        if (d == null) return false;
        int today = Today;
        if (day != OpenDay(d.dailyDay, d.dailyDate, today, rewardBtns.Count)) return false;
        var reward = rewardBtns[day - 1];
        string paid = reward.Pay(d);
        d.dailyDay = day;
        d.dailyDate = today;
        d.SaveGame();
        msgCanvas?.NotiNormal(paid);
        if (d.notification.Length > 2) d.GetComponent<AudioSource>()?.PlayOneShot(d.notification[2]);
        Refresh();
        return true;
    }

    /// <summary>Shows each day locked, open or claimed, and the line under them.</summary>
    public void Refresh()
    {
        var d = gameData;
        if (d == null) return;
        int open = OpenDay(d.dailyDay, d.dailyDate, Today, rewardBtns.Count);
        // Days before the open one belong to this run and were claimed; a new run (open day 1) has none yet.
        // With nothing open, the run so far is claimed up to the last day claimed.
        int claimedUpTo = open > 0 ? open - 1 : Math.Clamp(d.dailyDay, 0, rewardBtns.Count);
        for (int i = 0; i < rewardBtns.Count; i++)
        {
            int day = i + 1;
            rewardBtns[i].Show(day == open ? RewardBtn.State.Open : day <= claimedUpTo ? RewardBtn.State.Claimed : RewardBtn.State.Locked);
        }
        if (statusTxt != null)
            statusTxt.Text = open > 0
                ? "DAY " + open.ToString(CultureInfo.InvariantCulture) + " IS WAITING FOR YOU: PRESS IT TO CLAIM!"
                : ComeBackMessage;
    }
}
