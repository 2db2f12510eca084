using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Menus;

/// <summary>
/// The main menu's REPLAYS list: the kept matches, newest first, a row each with its date, mode, stage,
/// length and score. Choosing a row asks the window to play that replay; leaving the viewer comes back
/// to the list. A file that cannot be played keeps its row, marked, and choosing it shows the replay
/// reader's reason; so does a file the window refuses when it opens it. With nothing kept the list says so.
/// </summary>
public sealed class ReplayPanel : Behaviour
{
    public const string EmptyText = "NO REPLAYS YET.\nEVERY MATCH YOU PLAY IS KEPT HERE: THE LAST 20.";
    public const string RefusedText = "CANNOT BE PLAYED";
    public const string NoWindowText = "REPLAYS PLAY IN THE GAME'S WINDOW ONLY.";

    /// <summary>One row of the list: the button that plays it and its five texts.</summary>
    public sealed class Row
    {
        public Button? button;
        public Label? dateTxt, modeTxt, stageTxt, lengthTxt, scoreTxt;
    }

    public readonly List<Row> rows = new();
    /// <summary>Shown instead of the rows while no replay is kept.</summary>
    public Label? emptyTxt;
    public ScrollView? scroll;
    public GameData? gameData;
    public MessageCanvas? msgCanvas;

    /// <summary>The replays the rows show, in the rows' order.</summary>
    [NotCopied] public readonly List<ReplayEntry> entries = new();

    // A replay this panel asked the window for, whose answer (played or refused) is still to come.
    private bool _asked;

    protected override void OnCreate()
    {
        gameData = MenuLookup.FindGameData();
        msgCanvas = MenuLookup.FindMessageCanvas();
        for (int i = 0; i < rows.Count; i++)
        {
            int index = i;
            if (rows[i].button is { } b) b.OnClick += () => Choose(index);
        }
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>Reads the replays folder again and fills the rows.</summary>
    public void Refresh()
    {
        entries.Clear();
        var library = ReplayLibrary.Of(GameObject.Runtime);
        if (library != null) entries.AddRange(library.Recent(gameData?.catalogHash ?? "", rows.Count));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool shown = i < entries.Count;
            row.button?.GameObject.SetActive(shown);
            if (shown) Fill(row, entries[i]);
        }
        emptyTxt?.GameObject.SetActive(entries.Count == 0);
        if (emptyTxt != null) emptyTxt.Text = EmptyText;
        scroll?.ScrollToTop();
        // The newest match is highlighted, so Enter or pad A plays it at once and the arrows walk on from it.
        if (entries.Count > 0 && rows.Count > 0 && rows[0].button is { } first && GameObject.Runtime is { } rt) UiSystem.Of(rt).Select(first);
    }

    private static void Fill(Row row, ReplayEntry e)
    {
        var h = e.Header;
        Set(row.dateTxt, h != null ? DateText(h.RecordedAt) : Path.GetFileName(e.Path));
        Set(row.modeTxt, e.Playable && h != null ? ModeText(h.Mode) : RefusedText);
        Set(row.stageTxt, h != null ? "STAGE " + h.Stage.ToString(CultureInfo.InvariantCulture) : "");
        Set(row.lengthTxt, h != null ? LengthText(h.Seconds) : "");
        Set(row.scoreTxt, h != null ? Numbers.Text(h.Score) : "");
        if (row.modeTxt != null) row.modeTxt.Color = e.Playable ? Engine.Rendering.Color.White : RefusedColor;
    }

    private static readonly Engine.Rendering.Color RefusedColor = new(1f, 0.55f, 0.55f);

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>Plays the replay of row <paramref name="index"/>, or says why it cannot be played.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        var e = entries[index];
        if (!e.Playable)
        {
            Tell(e.Problem!);
            return;
        }
        var watch = ReplayWatch.Of(GameObject.Runtime);
        if (watch == null)
        {
            Tell(NoWindowText);
            return;
        }
        watch.Problem = null;
        watch.Watch(e.Path);
        _asked = true;
    }

    protected override void Update()
    {
        if (!_asked) return;
        var watch = ReplayWatch.Of(GameObject.Runtime);
        if (watch == null || watch.Pending) return;
        // The window has played it (the game is back), or refused it as it opened the file.
        _asked = false;
        if (watch.Problem is { } problem)
        {
            watch.Problem = null;
            Tell(problem);
        }
    }

    // The reader's words name files and versions, never mark-up: escaped, they show as written.
    private void Tell(string message) => msgCanvas?.NotiNormal(RichText.Escape(message));

    public static string DateText(DateTimeOffset at) => at.ToLocalTime().ToString("yyyy-MM-dd  HH:mm", CultureInfo.InvariantCulture);

    public static string ModeText(int mode) => ReplayLibrary.ModeName(mode).Replace('-', ' ').ToUpperInvariant();

    /// <summary>Minutes and seconds ("2:05").</summary>
    public static string LengthText(double seconds)
    {
        int s = (int)Math.Max(0, Math.Round(seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("D2", CultureInfo.InvariantCulture);
    }
}
