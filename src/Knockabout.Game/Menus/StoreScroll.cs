using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>Scrolls its store list back to the top: a tenth of a second after it first starts, and at once each later time it is shown.</summary>
public sealed class StoreScroll : Behaviour
{
    public ScrollView? scrollRect;

    private bool _started;

    protected override void Start()
    {
        Invoke(ResetScroll, 0.1f);
        _started = true;
    }

    protected override void OnEnabled()
    {
        if (_started) ResetScroll();
    }

    public void ResetScroll()
    {
        scrollRect ??= GetComponent<ScrollView>();
        if (scrollRect != null) scrollRect.VerticalPosition = 1f;
    }
}
