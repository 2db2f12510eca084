using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

/// <summary>
/// The live standings. In deathmatch it orders the ranked fighters by score and shows the player's place;
/// in team deathmatch it holds the two team scores and shows them. It sorts the match driver's own list,
/// so the driver sees the same order. The team scores are raised by the kill credit of a dying fighter.
/// </summary>
public sealed partial class RankingSystem : Behaviour
{
    public const int Places = 10;

    /// <summary>Display names by place, first place at index 0.</summary>
    [NotCopied] public string[] nameTxt = NewRows();
    /// <summary>Scores by place, in decimal.</summary>
    [NotCopied] public string[] scoreTxt = NewRows();
    [NotCopied] public int currentArray;
    [NotCopied] public MainScript? mainScript;
    /// <summary>The match driver's ranked list itself, not a copy.</summary>
    [NotCopied] public List<GameObject>? playersList;

    private static string[] NewRows()
    {
        var rows = new string[Places];
        Array.Fill(rows, "");
        return rows;
    }

    protected override void Start()
    {
        FindDriver();
        currentArray = 9;
    }

    private MainScript? FindDriver()
    {
        if (mainScript == null)
            mainScript = GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        if (mainScript != null) playersList = mainScript.playersList;
        return mainScript;
    }

    /// <summary>Brings the standings up to date; nothing changes once the match has ended.</summary>
    public void SortData()
    {
        var ms = FindDriver();
        var list = playersList;
        if (ms == null || list == null || list.Count == 0 || ms.endGame) return;
        var gd = ms.gameData ?? GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        int mode = gd != null ? gd.selectedMode : 0;
        if (mode == 2) SortDeathmatch(ms, list);
        else if (mode == 3) ShowTeamScores(ms);
    }

    private void SortDeathmatch(MainScript ms, List<GameObject> list)
    {
        StableSortByScore(list);
        var hud = ms.gameCanvas;
        for (int i = 0; i < list.Count; i++)
        {
            var rp = list[i] != null ? list[i].GetComponent<RagdollPlayer>() : null;
            if (i < nameTxt.Length) nameTxt[i] = rp?.username ?? "";
            if (i < scoreTxt.Length) scoreTxt[i] = rp != null ? Numbers.Text(rp.score) : "";
            if (ms.mainPlayer != null && ReferenceEquals(list[i], ms.mainPlayer))
            {
                ms.mainPlayerRank = i + 1;
                WriteAndPop(hud?.winCountTxt, Numbers.Place(i + 1), hud);
            }
        }
        // A shorter list must not leave the names of fighters who are gone on the lower places.
        for (int i = list.Count; i < nameTxt.Length; i++) nameTxt[i] = "";
        for (int i = list.Count; i < scoreTxt.Length; i++) scoreTxt[i] = "";
    }

    private void ShowTeamScores(MainScript ms)
    {
        var hud = ms.gameCanvas;
        WriteAndPop(hud?.winCountTxt, Numbers.Text(playerTeamScore), hud);
        WriteAndPop(hud?.killCountTxt, Numbers.Text(enemyTeamScore), hud);
    }

    /// <summary>Writes the label only on a change, so its pop plays only when the figure moves.</summary>
    private static void WriteAndPop(Label? label, string text, Hud.GameCanvas? hud)
    {
        if (label == null || label.Text == text) return;
        label.Text = text;
        if (hud?.mainPanel != null && hud.mainPanel.ActiveInHierarchy)
            label.GetComponent<Animator>()?.Replay();
    }

    /// <summary>
    /// Highest score first; fighters with equal scores keep their order in the list, so a fighter who
    /// reached a score first stays ahead of one who only drew level. Insertion sort: stable, in place,
    /// no allocation, and the list is ten long and nearly sorted after every hit.
    /// </summary>
    public static void StableSortByScore(List<GameObject> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int score = ScoreOf(item);
            int j = i - 1;
            while (j >= 0 && ScoreOf(list[j]) < score)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // A fighter that is gone or has no record sorts below everyone.
    private static int ScoreOf(GameObject? go)
    {
        var rp = go != null ? go.GetComponent<RagdollPlayer>() : null;
        return rp != null ? rp.score : int.MinValue;
    }
}

/// <summary>Decimal texts of small numbers made once, so the standings write labels without allocating.</summary>
internal static class Numbers
{
    private const int Cached = 1000;
    private static readonly string[] s_text = Build("");
    private static readonly string[] s_place = Build("#");

    private static string[] Build(string prefix)
    {
        var a = new string[Cached];
        for (int i = 0; i < Cached; i++) a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string Text(int n) => n >= 0 && n < Cached ? s_text[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Place(int n) => n >= 0 && n < Cached ? s_place[n] : "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
