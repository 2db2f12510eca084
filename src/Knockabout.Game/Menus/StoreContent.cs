using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Menus;

/// <summary>
/// One tab's list of store buttons, built once from the catalog in order of level requirement, one
/// button per frame, under a loading cover. Weapons and skins are listed in the tab their catalog entry
/// names; items are not filtered.
/// </summary>
public sealed class StoreContent : Behaviour
{
    /// <summary>The tab number this list shows (1 to 3).</summary>
    public int tab;
    public StorePanel? storePanel;
    /// <summary>The container that receives the buttons.</summary>
    public GameObject? content;
    public GameObject? loadingBg;
    [NotCopied] public List<int> sortedList = new();

    /// <summary>The store buttons built so far, in list order.</summary>
    [NotCopied] public readonly List<StoreItem> buttons = new();

    private int _next;
    private bool _building;
    private bool _sorted;
    private bool _pickFirst;

    protected override void OnCreate()
    {
        loadingBg?.SetActive(true);
        _building = true;
        StartRoutine(Build());
    }

    // Hidden while building (the tab was switched), the list goes on where it stopped when it is shown again.
    protected override void OnEnabled()
    {
        if (!_building && _sorted && _next < sortedList.Count)
        {
            _building = true;
            StartRoutine(Build());
        }
    }

    protected override void OnDisabled() => _building = false;

    /// <summary>Whether every button of the list has been made.</summary>
    public bool IsBuilt => _sorted && _next >= sortedList.Count;

    private IEnumerator Build()
    {
        var sp = storePanel;
        var template = sp?.gameData?.itemButtonStore;
        if (sp == null || template == null || content == null)
        {
            loadingBg?.SetActive(false);
            _building = false;
            yield break;
        }
        if (!_sorted)
        {
            int n = sp.EntryCount;
            sortedList.Clear();
            for (int i = 0; i < n; i++) sortedList.Add(i);
            // Lowest requirement first; entries of equal level keep their catalog order.
            var ordered = sortedList.OrderBy(sp.UnlockLvl).ToList();
            sortedList.Clear();
            sortedList.AddRange(ordered);
            _sorted = true;
        }
        while (_next < sortedList.Count)
        {
            int index = sortedList[_next++];
            if (!sp.isItemPanel && sp.TabOf(index) != tab) continue;
            var go = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, content.Transform);
            var item = go.GetComponent<StoreItem>();
            if (item != null)
            {
                item.unlockLvl = sp.UnlockLvl(index);
                item.storePanel = sp;
                item.panel = GameObject;
                item.dataIndex = index;
                if (!sp.isItemPanel) item.amountImg?.SetActive(false);
                buttons.Add(item);
                if (_pickFirst)
                {
                    _pickFirst = false;
                    item.AutoSelect();
                }
            }
            yield return Wait.EndOfFrame;
        }
        loadingBg?.SetActive(false);
        _building = false;
    }

    /// <summary>Views the first button of the list; asked before the list has one, the first button made is viewed.</summary>
    public void ResetSelection()
    {
        if (buttons.Count > 0) buttons[0].AutoSelect();
        else _pickFirst = true;
    }
}
