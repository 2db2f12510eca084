using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Reliability;

/// <summary>
/// The real game, headless, from its start scene, as a launch runs it: the store and (optionally) a
/// catalog are the platform's services, the start-up scene makes the game data and shows what the launch
/// has to tell the player in its message box.
/// </summary>
internal sealed class GameRun
{
    public GameRun(IPreferenceStore store, Catalog? catalog = null, int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Store = store;
        Runtime.SetService(store);
        if (catalog != null) Runtime.SetService(catalog);
        GameScenes.RegisterAll(Runtime);
        Host.LoadScene(GameScenes.StartScene);
        Host.StepFrames(1);
        var box = MessageBox;
        if (box != null && box.IsOpen) LaunchMessage = box.MessageLabel?.PlainText ?? "";
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IPreferenceStore Store { get; }
    public GameData? Data => Runtime.FindWithTag(Tags.GameData)?.GetComponent<GameData>();

    /// <summary>What the message box said at start, or null when it stayed closed.</summary>
    public string? LaunchMessage { get; }

    private MessageCanvas? MessageBox => Runtime.FindWithTag(Tags.MessageCanvas)?.GetComponent<MessageCanvas>();

    /// <summary>Presses the open message box's button, as the player would.</summary>
    public void CloseMessage()
    {
        var box = MessageBox;
        if (box == null || !box.IsOpen || box.notiPanel == null) return;
        var t = box.notiPanel.Transform;
        if (t.ChildCount > 1) t.GetChild(1).GameObject.GetComponentInChildren<Button>()?.Click();
        Host.StepFrames(1);
    }

    /// <summary>Plays on past the splash into the next scene (the menu, or the tutorial on a first run), reading any launch message first.</summary>
    public void PastTheSplash()
    {
        Host.RunSeconds(SplashScreen.Delay + 0.2f);
        CloseMessage();
        Host.RunSeconds(1f);
    }

    public int Exceptions => Runtime.Exceptions.Count;

    public string FirstException => Runtime.Exceptions.Count == 0 ? "" : Runtime.Exceptions[0].GetType().Name + ": " + Runtime.Exceptions[0].Message;
}

/// <summary>The saved fields of the game data, by their saved keys, as text: what a comparison of progress compares.</summary>
internal static class Progress
{
    public static readonly string[] ArrayNames = { "teamSkin", "teamWeapon", "skinUnlock", "weaponUnlock", "itemUnlock", "itemAmount", "stageUnlock", "stageComplete" };

    public static SortedDictionary<string, string> Of(GameData d)
    {
        var p = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["tempStage1"] = I(d.tempStage1), ["tempStage2"] = I(d.tempStage2), ["feedbackSent"] = I(d.feedbackSent),
            ["aboutSent"] = I(d.aboutSent), ["tutor1"] = I(d.tutor1), ["tutor2"] = I(d.tutor2), ["selectedStage"] = I(d.selectedStage),
            ["goldCount"] = I(d.goldCount), ["gemCount"] = I(d.gemCount), ["selectedSkin"] = I(d.selectedSkin),
            ["selectedWeapon"] = I(d.selectedWeapon), ["playerLvl"] = I(d.playerLvl),
            ["playerLvlProgress"] = d.playerLvlProgress.ToString("R", CultureInfo.InvariantCulture), ["playerName"] = d.playerName,
            ["cameraMode"] = I(d.cameraMode), ["audioMute"] = I(d.audioMute), ["graphicSetting"] = I(d.graphicSetting),
            ["hasPlayed"] = I(d.hasPlayed),
        };
        foreach (var (name, values) in Arrays(d))
            for (int i = 0; i < values.Length; i++) p[GameData.ElementKey(name, i)] = I(values[i]);
        return p;
    }

    public static (string, int[])[] Arrays(GameData d) => new[]
    {
        ("teamSkin", d.teamSkin), ("teamWeapon", d.teamWeapon), ("skinUnlock", d.skinUnlock), ("weaponUnlock", d.weaponUnlock),
        ("itemUnlock", d.itemUnlock), ("itemAmount", d.itemAmount), ("stageUnlock", d.stageUnlock), ("stageComplete", d.stageComplete),
    };

    /// <summary>The keys whose values differ between two snapshots.</summary>
    public static List<string> Differences(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        a.Keys.Union(b.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || x != y).OrderBy(k => k, StringComparer.Ordinal).ToList();

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A save such as a player makes: some levels, gems, golds, a name, bought and completed things; saved
    /// twice, so the store holds a backup generation that differs from the newest in the gems alone.
    /// Returns the progress the newest save holds and the one its backup holds.
    /// </summary>
    public static (SortedDictionary<string, string> Newest, SortedDictionary<string, string> Backup) MakeRealSave(string dir, int seed)
    {
        var store = new FilePreferenceStore(dir, _ => { });
        var run = new GameRun(store, seed: seed);
        var d = run.Data!;
        run.PastTheSplash();
        d.gemCount = 5000;
        d.goldCount = 120;
        d.playerLvl = 5;
        d.playerLvlProgress = 37.5f;
        d.playerName = "Knuckles";
        d.selectedSkin = 3;
        d.selectedWeapon = 2;
        d.skinUnlock[3] = 1;
        d.weaponUnlock[2] = 1;
        d.itemAmount[1] = 4;
        d.stageComplete[1] = 1;
        d.stageUnlock[2] = 1;
        d.teamSkin[0] = 3;
        d.audioMute = 1;
        d.SaveGame();
        store.Save();
        var backup = Of(d);
        backup["hasPlayed"] = "1";
        d.gemCount = 5200;
        d.SaveGame();
        store.Dispose();
        var newest = Of(d);
        newest["hasPlayed"] = "1";
        return (newest, backup);
    }
}
