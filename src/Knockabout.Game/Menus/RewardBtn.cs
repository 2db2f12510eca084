using System.Collections;
using System.Globalization;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// One day's button of the daily-reward panel: what the day gives (gems, golds, a skin or a weapon) and its
/// lock cover, its second child. The panel says which day may be claimed; this button shows its state and
/// pays its reward.
/// </summary>
public sealed class RewardBtn : Behaviour
{
    public enum State { Locked, Open, Claimed }

    /// <summary>The day it stands for, 1 upwards.</summary>
    public int day = 1;
    /// <summary>The lock cover, its own second child (taken on creation).</summary>
    public GameObject? locker;
    public bool freeGem;
    public int gemCount;
    public bool freeGold;
    public int goldCount;
    public bool freeSkin;
    public int skinIndex;
    public bool freeWeapon;
    public int weaponIndex;
    /// <summary>The tick over a claimed day.</summary>
    public GameObject? claimedMark;
    /// <summary>The glow round the day that can be claimed now.</summary>
    public GameObject? openMark;

    public State Shown { get; private set; }
    private bool _unlocking;

    protected override void OnCreate()
    {
        if (Transform.ChildCount > 1) locker = Transform.GetChild(1).GameObject;
        locker?.SetActive(true);
    }

    /// <summary>Shows the day locked, open to claim or claimed; opening plays the unlock (the cover lifts with a sound).</summary>
    public void Show(State state)
    {
        bool opening = state == State.Open && Shown != State.Open;
        Shown = state;
        claimedMark?.SetActive(state == State.Claimed);
        openMark?.SetActive(state == State.Open);
        if (GetComponent<Button>() is { } b) b.Interactable = state == State.Open;
        if (state == State.Locked) locker?.SetActive(true);
        else if (opening && !_unlocking && IsActiveAndEnabled) StartRoutine(Unlock());
        else locker?.SetActive(false);
    }

    private IEnumerator Unlock()
    {
        _unlocking = true;
        locker?.SetActive(false);
        GetComponent<AudioSource>()?.Play();
        yield return Wait.Seconds(1f);
        locker?.SetActive(Shown == State.Locked);
        _unlocking = false;
    }

    /// <summary>What the day gives, as its tile shows it.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (freeGem) parts.Add(gemCount.ToString(CultureInfo.InvariantCulture) + " <color=#5AD8FF>◆</color>");
        if (freeGold) parts.Add(goldCount.ToString(CultureInfo.InvariantCulture) + " <color=#FFC838>●</color>");
        if (freeSkin) parts.Add("SKIN");
        if (freeWeapon) parts.Add("WEAPON");
        return string.Join("\n", parts);
    }

    /// <summary>
    /// Pays the day into <paramref name="data"/> and says what was paid. A skin or weapon the player already owns
    /// (or one the catalog does not have) pays its gem price instead, so no claim is ever empty.
    /// </summary>
    public string Pay(GameData data)
    {
        var said = new List<string>();
        int gems = freeGem ? gemCount : 0;
        if (freeSkin) gems += Grant(data.skinUnlock, skinIndex, data.skinGemCost1, data.skin, "SKIN", said);
        if (freeWeapon) gems += Grant(data.weaponUnlock, weaponIndex, data.weaponGemCost1, data.weapon, "WEAPON", said);
        if (gems > 0)
        {
            data.gemCount = AddCapped(data.gemCount, gems);
            said.Insert(0, gems.ToString(CultureInfo.InvariantCulture) + " GEMS");
        }
        if (freeGold && goldCount > 0)
        {
            data.goldCount = AddCapped(data.goldCount, goldCount);
            said.Insert(gems > 0 ? 1 : 0, goldCount.ToString(CultureInfo.InvariantCulture) + " GOLDS");
        }
        return "DAY " + day.ToString(CultureInfo.InvariantCulture) + ": RECEIVED " + string.Join(" AND ", said) + "!";
    }

    private static int Grant(int[] owned, int index, int[] gemPrice, Template?[] templates, string kind, List<string> said)
    {
        if (index >= 0 && index < owned.Length && owned[index] != 1)
        {
            owned[index] = 1;
            string name = index < templates.Length && templates[index] is { } t ? t.Name.ToUpperInvariant() : kind;
            said.Add("THE " + RichText.Escape(name) + " " + kind);
            return 0;
        }
        // Already owned: its price in gems; a catalog without it: the cheapest price of a catalog entry.
        return index >= 0 && index < gemPrice.Length && gemPrice[index] > 0 ? gemPrice[index] : GameData.GemPrice(1);
    }

    private static int AddCapped(int held, int add) => (int)Math.Min((long)held + add, int.MaxValue);
}
