using System.Globalization;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Reliability;

/// <summary>
/// The process the kill check kills: the real game data on the real store in a folder, saving as fast as
/// a busy game would, with the program's handling of shutdown signals. Every save sets every saved field
/// to one number, so a file holding two numbers is a save written in part; each number is printed once
/// its save has been made, for the killer to compare with what reached the disk.
/// </summary>
internal static class SaveChild
{
    public const string Verb = "save-child";

    public static int Run(string dir, long first)
    {
        var store = new FilePreferenceStore(dir, _ => { });
        using var signals = ShutdownSignals.Install(_ => store.Flush(TimeSpan.FromMilliseconds(100)));
        var run = new GameRun(store);
        var d = run.Data!;
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        for (long k = first; signals.Received == null; k++)
        {
            Mark(d, (int)k);
            d.SaveGame();
            output.WriteLine(k.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(1);
        }
        store.Dispose();
        return signals.ExitCode;
    }

    /// <summary>Every saved field of the game data set to <paramref name="k"/> (the name to "k" and the number).</summary>
    public static void Mark(GameData d, int k)
    {
        d.tempStage1 = d.tempStage2 = d.feedbackSent = d.aboutSent = d.tutor1 = d.tutor2 = d.selectedStage = k;
        d.goldCount = d.gemCount = d.selectedSkin = d.selectedWeapon = d.playerLvl = d.cameraMode = d.audioMute = d.graphicSetting = k;
        d.playerLvlProgress = k % (1 << 24); // floats hold whole numbers exactly up to 2^24
        d.playerName = "k" + k.ToString(CultureInfo.InvariantCulture);
        foreach (var (_, values) in Progress.Arrays(d)) Array.Fill(values, k);
    }

    /// <summary>The one number every saved field holds in a store, or null when they hold more than one (a mixed save).</summary>
    public static int? MarkOf(FilePreferenceStore s, GameData layout, out string? odd)
    {
        odd = null;
        int k = s.GetInt("gemCount", int.MinValue);
        var keys = new List<string> { "tempStage1", "tempStage2", "feedbackSent", "aboutSent", "tutor1", "tutor2", "selectedStage", "goldCount",
            "selectedSkin", "selectedWeapon", "playerLvl", "cameraMode", "audioMute", "graphicSetting" };
        foreach (var (name, values) in Progress.Arrays(layout))
            for (int i = 0; i < values.Length; i++) keys.Add(GameData.ElementKey(name, i));
        foreach (var key in keys)
            if (s.GetInt(key, int.MinValue) != k) { odd = $"{key} = {s.GetInt(key, int.MinValue)}, gemCount = {k}"; return null; }
        if (s.GetFloat("playerLvlProgress", -1f) != k % (1 << 24)) { odd = "playerLvlProgress"; return null; }
        if (s.GetString("playerName") != "k" + k.ToString(CultureInfo.InvariantCulture)) { odd = "playerName"; return null; }
        if (s.GetInt("hasPlayed") != 1) { odd = "hasPlayed"; return null; }
        return k;
    }
}
