using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// WATCH AGAIN on a result panel: asks the window to play the match just finished (its replay, kept when
/// the results showed), and once the viewer is left hands over to <see cref="afterWatching"/>, the panel's
/// way back to the menu. It is offered only where a window answers and replays are kept (a headless loop
/// and a replay's own loop have neither); it can be pressed once this match's replay is on disk. A replay
/// the window refuses goes to the menu too, where the message box says why.
/// </summary>
public sealed class WatchAgainButton : Behaviour
{
    public const string Caption = "WATCH AGAIN";

    public Button? button;
    /// <summary>What follows the viewing: the panel sets it to its menu button's action.</summary>
    [NotCopied] public Action? afterWatching;
    [NotCopied] public MainScript? mainScript;

    private bool _asked;

    /// <summary>Whether the loop of <paramref name="runtime"/> can show replays and keeps them.</summary>
    public static bool Offered(Runtime? runtime) =>
        ReplayWatch.Of(runtime) != null && ReplayLibrary.Of(runtime) is { Keeps: true } && ReplayRecorder.Of(runtime) != null;

    /// <summary>Shows the button where replays can be watched (the panels reveal it with their other ways out).</summary>
    public void Reveal() => GameObject.SetActive(Offered(GameObject.Runtime));

    public void Hide() => GameObject.SetActive(false);

    protected override void OnCreate()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.OnClick += Watch;
    }

    /// <summary>The file of this match's replay, or null while there is none (not written yet, or the write failed).</summary>
    public string? ReplayPath
    {
        get
        {
            var recorder = ReplayRecorder.Of(GameObject.Runtime);
            if (recorder == null) return null;
            var match = mainScript ?? GameObject.Runtime?.FindWithTag(Data.Tags.MainScript)?.GetComponent<MainScript>();
            // The results are on screen: the recording of this match ends with them (at the next frame's start at the latest).
            if (recorder.Recording) return null;
            return match != null && ReferenceEquals(recorder.LastMatch, match) ? recorder.LastSaved : null;
        }
    }

    protected override void Update()
    {
        var watch = ReplayWatch.Of(GameObject.Runtime);
        if (!_asked)
        {
            if (button != null) button.Interactable = watch != null && ReplayPath != null;
            return;
        }
        if (watch != null && watch.Pending) return;
        // The viewer has been left, or the file was refused (the menu shows why): on to the menu.
        _asked = false;
        afterWatching?.Invoke();
    }

    public void Watch()
    {
        var watch = ReplayWatch.Of(GameObject.Runtime);
        if (_asked || watch == null || ReplayPath is not { } path) return;
        watch.Problem = null;
        watch.Watch(path);
        _asked = true;
        if (button != null) button.Interactable = false;
    }
}
